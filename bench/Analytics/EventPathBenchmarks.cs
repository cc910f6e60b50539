using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;
using Ostrel.Analytics;
using Ostrel.Analytics.QuorvaneAdapters;
using QModules.Analytics;

namespace Bench.Analytics;

/// <summary>
/// One game event on the main thread as the app runs it: a data folder on the disk, the SQLite preference
/// store, the terminal, file and console log sinks attached, and the stand-in SDKs writing their outboxes.
/// The module is running with nothing pending, so the event goes out at once. The frame's commit runs now
/// and then (<see cref="AnalyticsBenchSetup.CommitCadence"/>), as frames do.
/// </summary>
[MemoryDiagnoser]
public class EventPathBenchmarks
{
    private readonly GameEvent _event = new();
    private QuorvAnalyticsTracker _tracker = null!;
    private SqlitePreferenceStore _store = null!;
    private AttachedLogSinks _sinks = null!;
    private string _folder = "";
    private readonly AnalyticsBenchSetup.CommitCadence _commits = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = AnalyticsBenchSetup.Reset(onDisk: true);
        _sinks = LogSetup.AttachDefaultSinks(DataFolder.Path);
        _store = SqlitePreferenceStore.Open(DataFolder.File(SqlitePreferenceStore.DefaultFileName));
        Prefs.Use(_store);
        MainThread.Install();
        AnalyticsBenchSetup.MarkAttributionArrived();
        var startup = AnalyticsModule.Initialize(null);
        AnalyticsBenchSetup.EnsureReadyToSend(startup);
        _tracker = Resources.Load<QuorvAnalyticsTracker>("Analytics/Trackers/QuorvAnalyticsTracker");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        _sinks.Dispose();
        AnalyticsBenchSetup.Delete(_folder);
    }

    [Benchmark]
    public void OneEventOnTheMainThread()
    {
        _tracker.TrackEvent(_event);
        _commits.Tick();
    }

    private sealed class GameEvent : AAnalyticsEvent
    {
        public readonly OrderedDictionary<string, object?> Fields = new() { ["level_index"] = 0, ["throws_used"] = 4, ["throws_left"] = 6 };

        public override string GetEventKey() => "LEVEL_WON";

        public override OrderedDictionary<string, object?> GetTrackingFields() => Fields;
    }
}
