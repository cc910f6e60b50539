using BenchmarkDotNet.Attributes;
using Engine.Content;
using Engine.Threading;
using Ostrel.Analytics;
using Ostrel.Analytics.QuorvaneAdapters;
using QModules.Analytics;

namespace Bench.Analytics;

/// <summary>
/// One game event from its tracker to the Amplitude adapter's call, with the module running and nothing
/// pending, so that the event is sent at once. The baseline is the adapter's call alone with the same data:
/// the difference is the module's own work (logging, enrichment by the three trackers, the install parameters).
/// <see cref="TrackerToNoService"/> is that work without the routing, nothing of any service in it: an event
/// whose endpoint names no service is enriched and logged, then sent nowhere.
/// Every case runs the frame's commit now and then (<see cref="AnalyticsBenchSetup.CommitCadence"/>), as frames do.
/// </summary>
[MemoryDiagnoser]
public class TrackEventBenchmarks
{
    private readonly BenchEvent _event = new();
    private readonly AmplitudeAdapter _adapter = new();
    private OrderedDictionary<string, object?> _userData = [];
    private readonly NowhereTracker _nowhere = new();
    private QuorvAnalyticsTracker _tracker = null!;
    private string _folder = "";
    private readonly AnalyticsBenchSetup.CommitCadence _commits = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = AnalyticsBenchSetup.Reset();
        MainThread.Install();
        AnalyticsBenchSetup.MarkAttributionArrived();
        var startup = AnalyticsModule.Initialize(null);
        AnalyticsBenchSetup.EnsureReadyToSend(startup);
        _tracker = Resources.Load<QuorvAnalyticsTracker>("Analytics/Trackers/QuorvAnalyticsTracker");
        _userData = new OrderedDictionary<string, object?>(AnalyticsModule.GetAllUserData());
        _adapter.Initialize(Resources.Load<AnalyticsModuleSettings>(AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH), null);
    }

    [GlobalCleanup]
    public void Cleanup() => AnalyticsBenchSetup.Delete(_folder);

    [Benchmark(Baseline = true)]
    public void AdapterCallOnly()
    {
        _adapter.TrackEvent(BenchEvent.KEY, _event.Fields, _userData);
        _commits.Tick();
    }

    [Benchmark]
    public void TrackerToAdapter()
    {
        _tracker.TrackEvent(_event);
        _commits.Tick();
    }

    [Benchmark]
    public void TrackerToNoService()
    {
        _nowhere.Report(_event);
        _commits.Tick();
    }

    /// <summary>Reports through the event that every tracker shares, so the module handles it without having been set up with this tracker.</summary>
    private sealed class NowhereTracker : NoUserDataScriptableTracker
    {
        public void Report(AAnalyticsEvent analyticsEvent) =>
            TrackEvent(analyticsEvent.GetEventKey(), analyticsEvent.GetTrackingFields(), (ETrackingEndpoint)1);
    }

    private sealed class BenchEvent : AAnalyticsEvent
    {
        public const string KEY = "LEVEL_WON";

        public readonly OrderedDictionary<string, object?> Fields = new() { ["level_index"] = 0, ["throws_used"] = 4, ["throws_left"] = 6 };

        public override string GetEventKey() => KEY;

        public override OrderedDictionary<string, object?> GetTrackingFields() => Fields;
    }
}
