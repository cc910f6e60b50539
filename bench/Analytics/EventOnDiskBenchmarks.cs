using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Ostrel.Analytics;
using Ostrel.Analytics.QuorvaneAdapters;
using QModules.Analytics;

namespace Bench.Analytics;

/// <summary>
/// What one game event costs the main thread as the app runs: the data folder on the disk, the SQLite store
/// and the log file open, the module started and ready to send at once, the stand-ins writing their outboxes.
/// One event is tracked and its frame run (every stage, the end-of-frame commit included); the baseline is
/// the same frame with no event, and the difference is the event's cost. The frame's drawing is a 1 ms wait
/// on the main thread, as a window's takes at least that long: the writer thread works meanwhile, as it does
/// in the app, instead of the next frame waiting for it. <see cref="EventAndCommitStageOnly"/> leaves the
/// waiting out: what the event itself costs the main thread.
/// </summary>
[MemoryDiagnoser]
public class EventOnDiskBenchmarks
{
    private readonly BenchEvent _event = new();
    private QuorvAnalyticsTracker _tracker = null!;
    private HeadlessHost _host = null!;
    private SqlitePreferenceStore _store = null!;
    private FileLogSink _log = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = AnalyticsBenchSetup.Reset(onDisk: true);
        _log = new FileLogSink(LogSetup.LogFilePath(_folder));
        ConsoleLog.AddSink(_log);
        _store = SqlitePreferenceStore.Open(DataFolder.File(SqlitePreferenceStore.DefaultFileName));
        Prefs.Use(_store);
        _host = new HeadlessHost { Draw = DrawForOneMillisecond };
        AnalyticsBenchSetup.MarkAttributionArrived();
        var startup = AnalyticsModule.Initialize(null);
        _host.Step();
        AnalyticsBenchSetup.EnsureReadyToSend(startup);
        _tracker = Resources.Load<QuorvAnalyticsTracker>("Analytics/Trackers/QuorvAnalyticsTracker");
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Quit();
        _host.Dispose();
        _store.Dispose();
        ConsoleLog.RemoveSink(_log);
        _log.Dispose();
        AnalyticsBenchSetup.Delete(_folder);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutEvent() => _host.Step();

    [Benchmark]
    public void FrameWithOneEvent()
    {
        _tracker.TrackEvent(_event);
        _host.Step();
    }

    private static void DrawForOneMillisecond()
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < 1)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>The main thread's own part: the event and the frame's commit stage, without the frame's wait for the writer.</summary>
    [Benchmark]
    public void EventAndCommitStageOnly()
    {
        _tracker.TrackEvent(_event);
        FrameCommit.Run();
    }

    private sealed class BenchEvent : AAnalyticsEvent
    {
        public readonly OrderedDictionary<string, object?> Fields = new() { ["level_index"] = 0, ["throws_used"] = 4, ["throws_left"] = 6 };

        public override string GetEventKey() => "LEVEL_WON";

        public override OrderedDictionary<string, object?> GetTrackingFields() => Fields;
    }
}
