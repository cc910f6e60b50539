/*
 * Tests when the analytics facade passes events on and when an initializer component starts it.
 * The gate tests set the facade's flag and tracker directly, then compare what the
 * RecordingTracker received. The other tests load a one-node scene with a CountingInitializer,
 * whose call count and chosen answer show when start-up ran and whether it completed. The base
 * class resets the process-wide state around each test.
 */
using Engine.Logging;
using Engine.Scenes;
using Newtonsoft.Json.Linq;
using Ostrel.Analytics;

namespace Game.Tests.Analytics;

/// <summary>The facade's gate and the initializer's moments, without the analytics module.</summary>
public sealed class AnalyticsServiceTests : AnalyticsGameState
{
    private static readonly NamedEvent Sample = new("SAMPLE", new() { ["a"] = 1 });

    /// <summary>
    /// ReadyAtOnce is static and outlives a test, so each one starts again from not ready.
    /// </summary>
    public AnalyticsServiceTests() => CountingInitializer.ReadyAtOnce = false;

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void TrackEvent_passes_events_only_when_initialised_with_a_tracker(bool initialized, bool withTracker, bool passed)
    {
        var tracker = new RecordingTracker();
        AnalyticsService.IsInitialized = initialized;
        if (withTracker)
        {
            // Without this call the recorder stays empty in any case; that row shows that
            // TrackEvent returns without throwing when no tracker is set.
            AnalyticsService.SetTracker(tracker);
        }

        AnalyticsService.TrackEvent(Sample);

        Assert.Equal(passed ? [Sample] : [], tracker.Tracked);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(1000, 0)]
    [InlineData(1003, 3)]
    public void Events_before_initialisation_are_held_in_order_up_to_1000_and_passed_on_when_it_comes(int tracked, int dropped)
    {
        var tracker = new RecordingTracker();
        AnalyticsService.SetTracker(tracker);
        var events = Enumerable.Range(0, tracked).Select(i => new NamedEvent("E" + i, [])).ToArray();

        foreach (var e in events)
        {
            AnalyticsService.TrackEvent(e);
        }
        Assert.Empty(tracker.Tracked);

        AnalyticsService.IsInitialized = true;
        AnalyticsService.TrackEvent(Sample);

        // With 1003 events the oldest three, E0 to E2, are gone and E3 to E1002 arrive before
        // Sample. The three drops give one warning between them.
        Assert.Equal([.. events[dropped..], Sample], tracker.Tracked);
        Assert.Equal(0, AnalyticsService.HeldEventCount);
        var warnings = ConsoleLog.Memory.Snapshot().Where(entry => entry.Level == LogLevel.Warning).ToArray();
        Assert.Equal(dropped > 0 ? 1 : 0, warnings.Length);
    }

    [Fact]
    public void Initialize_does_nothing_without_an_initializer_and_delegates_to_one()
    {
        AnalyticsService.Initialize();
        Assert.False(AnalyticsService.IsInitialized);

        LoadScene(Moment(AAnalyticsInitializer.InitializationMoment.MANUAL));
        var initializer = Initializer;
        AnalyticsService.Initializer = initializer;
        CountingInitializer.ReadyAtOnce = true;
        AnalyticsService.Initialize();

        Assert.Equal(1, initializer.Calls);
        Assert.True(AnalyticsService.IsInitialized);
    }

    /// <summary>
    /// AWAKE runs inside the scene load, before any frame, and START within the frames that follow.
    /// The initializer answers not ready here, yet the count stays at 1: it does not retry by
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(AAnalyticsInitializer.InitializationMoment.AWAKE, 1, 1)]
    [InlineData(AAnalyticsInitializer.InitializationMoment.START, 0, 1)]
    [InlineData(AAnalyticsInitializer.InitializationMoment.MANUAL, 0, 0)]
    public void The_initializer_starts_at_its_moment(AAnalyticsInitializer.InitializationMoment moment, int afterCreation, int afterFrames)
    {
        LoadScene(Moment(moment));
        Assert.Equal(afterCreation, Initializer.Calls);

        Host.Step(3);

        Assert.Equal(afterFrames, Initializer.Calls);
    }

    [Fact]
    public void Initialize_does_nothing_once_analytics_is_initialised()
    {
        LoadScene(Moment(AAnalyticsInitializer.InitializationMoment.MANUAL));
        CountingInitializer.ReadyAtOnce = true;

        Initializer.Initialize();
        Initializer.Initialize();

        Assert.Equal(1, Initializer.Calls);
    }

    /// <summary>
    /// Only a start-up that answers true closes the gate, so a second call after a false answer
    /// runs the operations again.
    /// </summary>
    [Fact]
    public void An_initializer_not_ready_at_once_leaves_the_facade_uninitialised_and_may_be_called_again()
    {
        LoadScene(Moment(AAnalyticsInitializer.InitializationMoment.MANUAL));

        Initializer.Initialize();
        Initializer.Initialize();

        Assert.False(AnalyticsService.IsInitialized);
        Assert.Equal(2, Initializer.Calls);
    }

    /// <summary>
    /// Finds the component by the node name that LoadScene writes, so a scene must be loaded first.
    /// </summary>
    private static CountingInitializer Initializer => Scene.Find("Analytics")!.GetComponent<CountingInitializer>()!;

    private static JObject Moment(AAnalyticsInitializer.InitializationMoment moment) =>
        Component(typeof(CountingInitializer), new JObject { ["_whenToInitialize"] = (int)moment });
}
