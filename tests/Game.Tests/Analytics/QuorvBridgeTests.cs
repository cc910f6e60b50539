/*
 * Runs the game's initializer and tracker against the real analytics module, from scene load to
 * the events that Amplitude receives. The initializer starts the module in the first frame, but
 * the facade opens only when the module's start-up has ended, after the wait for attribution.
 * DeliverAttributionAndSettle moves the fake clock through that wait; until then the facade holds
 * the game's events.
 */
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Newtonsoft.Json.Linq;
using Ostrel.Analytics;
using Ostrel.Analytics.QuorvaneAdapters;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.Amplitude;

namespace Game.Tests.Analytics;

/// <summary>The game's initializer and tracker with the real analytics module and the shipped settings.</summary>
public sealed class QuorvBridgeTests : AnalyticsGameState
{
    private const string TRACKER_PATH = "Analytics/Trackers/QuorvAnalyticsTracker";

    /// <summary>
    /// One object serves several tests: Json.NET clones a token that already has a parent when it
    /// is added to another array.
    /// </summary>
    private static readonly JObject Initializator = Component(
        typeof(QuorvAnaliticsInitializator),
        new JObject { ["_whenToInitialize"] = (int)AAnalyticsInitializer.InitializationMoment.START, ["_trackerToUse"] = TRACKER_PATH });

    private static QuorvAnalyticsTracker GameTracker => Resources.Load<QuorvAnalyticsTracker>(TRACKER_PATH);

    private static IEnumerable<string> AmplitudeNames => AmplitudeClient.Instance.RecentEvents.Select(e => e.EventType);

    [Fact]
    public void The_shipped_settings_list_the_module_consent_and_game_trackers_in_that_order()
    {
        var settings = AnalyticsModuleSettings.Load()!;

        Assert.Equal(
            [typeof(AnalyticsModuleTracker), typeof(UserConsentTracker), typeof(QuorvAnalyticsTracker)],
            settings.trackers.Select(t => t.GetType()));
        // The same instance, not just the same type: the initializer's path and the settings must
        // lead to one tracker.
        Assert.Same(GameTracker, settings.trackers[2]);
    }

    [Fact]
    public void The_module_starts_on_the_first_frame_and_game_events_pass_once_its_start_up_has_completed_those_before_held_till_then()
    {
        LoadScene(Initializator);
        Assert.Null(Scene.Find(AnalyticsModule.NODE_NAME));

        Host.Step();
        Assert.NotNull(Scene.Find(AnalyticsModule.NODE_NAME));
        // The two flags part here: the module counts as initialised as soon as it has begun, the
        // facade only after the attribution wait.
        Assert.True(AnalyticsModule.isInitialized);
        Assert.False(AnalyticsService.IsInitialized);

        // During the wait for install attribution the facade holds the game's events: the module never sees
        // them before its start-up has ended.
        AnalyticsService.TrackEvent(new NamedEvent("DURING_WAIT", []));
        Host.Step();
        Assert.DoesNotContain("DURING_WAIT", AmplitudeNames);
        Assert.Equal(1, AnalyticsService.HeldEventCount);
        DeliverAttributionAndSettle();

        Assert.True(AnalyticsService.IsInitialized);
        Assert.Equal("DURING_WAIT", AmplitudeNames.Last());

        AnalyticsService.TrackEvent(new NamedEvent("GAME_EVENT", new() { ["level_index"] = 2, ["won"] = true }));

        // No frame is stepped in between: once the facade is open, an event reaches Amplitude
        // within the TrackEvent call, with its number and boolean still typed.
        var sent = AmplitudeClient.Instance.RecentEvents[^1];
        Assert.Equal("GAME_EVENT", sent.EventType);
        Assert.Equal(new Dictionary<string, object?> { ["level_index"] = 2, ["won"] = true }, sent.EventProperties);
        Assert.Equal("{\"playerPrefsKey\":\"QData\"}", Store.GetString("QData"));
    }

    [Fact]
    public void If_the_module_was_started_by_someone_else_the_facade_still_ends_initialised()
    {
        // The module completes its start-up before the scene exists. Clearing the log afterwards
        // makes sure that the message found below comes from the scene's initializer.
        AnalyticsModule.Initialize(null);
        DeliverAttributionAndSettle();
        ConsoleLog.Memory.Clear();

        LoadScene(Initializator);
        Host.Step(2);

        Assert.True(AnalyticsService.IsInitialized);
        Assert.Contains(ConsoleLog.Memory.Snapshot(), e => e.Text == AnalyticsDebug.PREFIX + "Analytics Module was already initialized!");
        // A second start would have left a second module node among the roots.
        Assert.Single(Scene.Roots, n => n.Name == AnalyticsModule.NODE_NAME);
    }
}
