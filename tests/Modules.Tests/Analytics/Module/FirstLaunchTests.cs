/*
 * Plays the first launch, where the session events wait in a persisted queue until an attribution
 * arrives or the wait of 60 seconds ends. StartModule leaves the start-up task open, then a test
 * either delivers the attribution or lets the clock run. From then on one queued event leaves per
 * frame, and new events line up behind the rest until the queue is empty. Tests read the stored
 * queue and the Amplitude events side by side, so the number of frames they step is part of what
 * they check.
 */
using Engine.Storage;
using Newtonsoft.Json.Linq;
using QModules.Analytics;
using Sdks.Adjust;
using Sdks.Amplitude;

namespace Modules.Tests.Analytics.Module;

/// <summary>A first launch: the session events wait, persisted, for attribution or for the end of its wait.</summary>
public sealed class FirstLaunchTests : ModuleTestContext
{
    private const string FIRST = AnalyticsModuleTracker.LAUNCH_FIRST_TIME;
    private const string STARTED = AnalyticsModuleTracker.LAUNCH_SESSION_STARTED;
    private const string RECEIVED = AnalyticsModuleTracker.INSTALL_PARAMETERS_RECEIVED;

    [Fact]
    public void Session_events_are_queued_and_flushed_then_sent_one_per_frame_when_attribution_arrives()
    {
        // The counter is taken before the start because only its increase matters; two queued
        // events need at least two flushes.
        var savesBefore = Store.SaveCount;
        var startup = StartModule();

        Assert.True(AnalyticsModule.isInitialized);
        // The module already counts as initialized, although its start-up task is still waiting
        // for the attribution.
        Assert.False(startup.IsCompleted);
        Assert.Equal([FIRST, STARTED], StoredQueue);
        Assert.True(Store.SaveCount >= savesBefore + 2, "each queued event is flushed to disk");
        Assert.Empty(AmplitudeNames);

        DeliverAttribution();
        // The attribution's own events go behind the two that waited, and one event leaves per frame.
        Assert.Equal([FIRST], AmplitudeNames);
        // INSTALL_PARAMETERS_RECEIVED is queued twice, once for Amplitude and once for Adjust, as
        // the two checks after the last frames show.
        Assert.Equal([STARTED, RECEIVED, RECEIVED], StoredQueue);
        Host.Step();
        Assert.Equal([FIRST, STARTED], AmplitudeNames);
        Host.Step();
        Host.Step();
        Assert.Equal([FIRST, STARTED, RECEIVED], AmplitudeNames);
        Assert.Equal([RECEIVED], AdjustSdk.RecentEvents.Select(e => e.EventToken));
        Assert.Empty(StoredQueue);

        // The wait notices the attribution at its next one-second poll.
        WaitSeconds(1);
        Assert.True(startup.IsCompletedSuccessfully);
    }

    [Fact]
    public void Without_attribution_the_queue_is_sent_when_the_wait_of_maxWaitForInstallParameters_ends()
    {
        // A delay of a day keeps the attribution from arriving before the wait runs out.
        AdjustSdk.AttributionDelay = TimeSpan.FromDays(1);
        var startup = StartModule();

        WaitSeconds(59);
        Assert.Empty(AmplitudeNames);
        Assert.False(startup.IsCompleted);

        // The sixtieth second ends the wait, and the first queued event leaves with it; the second
        // needs another frame.
        WaitSeconds(1);
        Assert.True(startup.IsCompletedSuccessfully);
        Assert.Equal([FIRST], AmplitudeNames);
        Host.Step();
        Assert.Equal([FIRST, STARTED], AmplitudeNames);
        // Sent without any attribution: no install-parameter keys.
        Assert.DoesNotContain(AmplitudeClient.Instance.RecentEvents[^1].UserProperties.Keys, key => key.StartsWith("adjust_", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_tracked_while_the_queue_is_not_empty_goes_behind_it_even_with_attribution_known()
    {
        // Delivery sends only the first event, so three remain and the next report meets a queue
        // that is not empty.
        StartModule();
        DeliverAttribution();

        Probe.Report("GAME_EVENT", new() { ["level"] = 3 });

        Assert.Equal([FIRST], AmplitudeNames);
        Assert.Equal([STARTED, RECEIVED, RECEIVED, "GAME_EVENT"], StoredQueue);
        DrainQueue();
        Assert.Equal([FIRST, STARTED, RECEIVED, "GAME_EVENT"], AmplitudeNames);
        // Queued values come back as text.
        Assert.Equal("3", AmplitudeClient.Instance.RecentEvents[^1].EventProperties["level"]);

        // The queue is empty now, so this event is sent within the call and needs no frame.
        Probe.Report("NEXT_EVENT");
        Assert.Equal("NEXT_EVENT", AmplitudeNames[^1]);
    }

    [Fact]
    public void Revenue_during_the_wait_goes_to_Amplitude_at_once()
    {
        StartModule();

        // Revenue passes by the queue once a session has started, so it reaches Amplitude ahead of
        // the session events that still wait.
        Probe.ReportRevenue("gems_100", 2, 0.99f);

        var revenue = Assert.Single(AmplitudeClient.Instance.RecentEvents);
        // The price is widened from float to double, so the expected value needs the same cast; a
        // plain 0.99 would differ slightly.
        Assert.Equal(("gems_100", 2, (double)0.99f), (revenue.Revenue!.ProductId, revenue.Revenue.Quantity, revenue.Revenue.Price));
        Assert.Equal([FIRST, STARTED], StoredQueue);
    }

    [Fact]
    public void Events_queued_by_a_killed_run_are_sent_by_the_next_one_behind_the_closing_of_its_session()
    {
        StartModule();
        // The first run ends with its two events unsent and its session open, and both facts are
        // left in the store.
        Relaunch();

        StartModule();
        Assert.Contains(Log, entry => entry.Text == Prefixed("Pending events? 2\nhave install parameters been received? False"));
        DeliverAttribution();
        DrainQueue();

        // The first two come from the killed run. The next run then closes that run's session and
        // starts its own, so the session start appears twice.
        Assert.Equal(
            [FIRST, STARTED, AnalyticsModuleTracker.LAUNCH_SESSION_COMPLETED, STARTED, RECEIVED],
            AmplitudeNames);
        var stored = JObject.Parse(Prefs.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY));
        // A drained queue is kept in the store with an empty list, so a further launch finds
        // nothing to send again.
        Assert.Empty((JArray)stored["m_data"]!);
    }
}
