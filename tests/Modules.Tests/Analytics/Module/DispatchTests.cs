/*
 * Follows events from a tracker through the module to the service they are meant for. Before the
 * session starts, events and revenue are held in memory; once it has started, they are released,
 * enriched with user data and routed by endpoint. Several tests use a manual advertising id
 * request, which stops the start-up until Answer is called and so keeps the module in the state
 * before the session. The results are read from the recent events of the Amplitude, Firebase and
 * Adjust clients and from the log.
 */
using Engine.Logging;
using Newtonsoft.Json.Linq;
using QModules.Analytics;
using Sdks.AdId;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Firebase;
using Tests.Shared;

namespace Modules.Tests.Analytics.Module;

/// <summary>Enrichment, holding before the session and routing to one service.</summary>
public sealed class DispatchTests : ModuleTestContext
{
    [Fact]
    public void A_tracker_event_before_Initialize_is_dropped_without_a_message()
    {
        // This comes before the start-up, so the event is not held for later. Trackers must not
        // report before Initialize if the event matters.
        Probe.Report("TOO_EARLY");
        StartAndSettle();

        Assert.DoesNotContain("TOO_EARLY", AmplitudeNames);
        Assert.DoesNotContain(Log, entry => entry.Text.Contains("TOO_EARLY", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_before_the_session_is_sent_right_after_the_next_event_inside_it_and_enriched_then()
    {
        var adId = new ManualAdvertisingIdRequest();
        AdvertisingIdPlatform.Use(adId);
        // Start-up halts at the unanswered id request, so the session has not begun when the event
        // is reported.
        StartModule();
        Assert.True(adId.WasAsked);

        var data = new OrderedDictionary<string, object?> { ["step"] = 1 };
        Probe.Report("BEFORE_SESSION", data);
        // The tracker reuses its dictionary; the module kept a copy.
        data["step"] = 2;
        Assert.Equal(1, AnalyticsModule.GetState().eventsBeforeSession);

        adId.Answer("38400000-8cf0-11bd-b23e-10b96e40000d");
        // The answer is only taken up on a frame, so the session needs this step to start.
        Host.Step();
        DeliverAttribution();
        DrainQueue();

        // The held event leaves behind LAUNCH_FIRST_TIME, the next event tracked, and ahead of
        // LAUNCH_SESSION_STARTED.
        Assert.Equal(
            [AnalyticsModuleTracker.LAUNCH_FIRST_TIME, "BEFORE_SESSION", AnalyticsModuleTracker.LAUNCH_SESSION_STARTED, AnalyticsModuleTracker.INSTALL_PARAMETERS_RECEIVED],
            AmplitudeNames);
        var held = AmplitudeClient.Instance.RecentEvents[1];
        // The value is 1 because the module copied the dictionary before the change to 2. It is
        // text because the event passed through the persisted queue.
        Assert.Equal("1", held.EventProperties["step"]);
        // The id was unknown when the event was reported, so finding it here shows that user data
        // is added on release.
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", held.UserProperties["idfa_gaid"]);
        Assert.Equal(0, AnalyticsModule.GetState().eventsBeforeSession);
    }

    [Fact]
    public void Amplitude_events_carry_every_trackers_user_data_in_order_then_the_install_parameters()
    {
        StartAndSettle();

        Probe.Report("LEVEL", new() { ["index"] = 4 });

        var sent = AmplitudeClient.Instance.RecentEvents[^1];
        Assert.Equal("LEVEL", sent.EventType);
        // With an empty queue the event goes out directly, and its value stays a number.
        Assert.Equal(4, sent.EventProperties["index"]);
        var moduleKeys = new OrderedDictionary<string, object?>();
        Record.Populate(ref moduleKeys);
        // The order is that of the trackers: the module's own record, the consent tracker, then
        // the probe. The install parameters must start right after this prefix.
        string[] trackerKeys = [.. moduleKeys.Keys, "ads_personalized", "user_consent_module_version", "probe_key"];
        var keys = sent.UserProperties.Keys.ToArray();
        Assert.Equal(trackerKeys, keys[..trackerKeys.Length]);
        Assert.Equal("adjust_adid_init", keys[trackerKeys.Length]);
        Assert.Equal("Organic", sent.UserProperties["adjust_network_act"]);
        Assert.Equal("probe_value", sent.UserProperties["probe_key"]);
    }

    [Fact]
    public void Firebase_and_Adjust_events_carry_only_their_event_data()
    {
        // The setting is read during start-up, so it has to be written first.
        WriteSettings(new JObject { ["enableFirebaseAndroid"] = true });
        StartAndSettle();
        // The dependency check ends on a worker thread and comes back through the main thread.
        StepUntil(() => Log.Any(entry => entry.Text == Prefixed("Firebase dependencies OK")));

        Probe.Report("TO_FIREBASE", new() { ["score"] = 1200 }, ETrackingEndpoint.FIREBASE);
        Probe.Report("TO_ADJUST", new() { ["k"] = 5 }, ETrackingEndpoint.ADJUST);

        var firebase = Assert.Single(FirebaseAnalytics.RecentEvents, e => e.Name == "TO_FIREBASE");
        // Exactly one parameter means that neither user data nor install parameters were mixed in.
        Assert.Equal(["score"], firebase.Parameters.Select(p => p.Name));
        var adjust = Assert.Single(AdjustSdk.RecentEvents, e => e.EventToken == "TO_ADJUST");
        // Adjust callback parameters are text, so the number 5 arrives as "5".
        Assert.Equal([new KeyValuePair<string, string>("k", "5")], adjust.CallbackParameters);
        Assert.DoesNotContain("TO_FIREBASE", AmplitudeNames);
        Assert.DoesNotContain("TO_ADJUST", AmplitudeNames);
    }

    [Fact]
    public void An_endpoint_value_of_1_is_logged_and_sent_nowhere()
    {
        StartAndSettle();
        // Start-up messages are dropped, so the comparison below can demand the complete log.
        ConsoleLog.Memory.Clear();

        Probe.Report("NOWHERE", new() { ["a"] = "x", ["b"] = null }, (ETrackingEndpoint)1);

        // The event passes the same steps as any other up to the routing. A null value is printed
        // as nothing after its key.
        Assert.Equal(
            [
                Prefixed("TrackEvent [1]: NOWHERE :: Install Parameters: Have been received? True :: Can be sent? True"),
                Prefixed("InternalTrackEvent [1]: NOWHERE\nEventData:\na: x\nb: \n"),
            ],
            Log.Select(entry => entry.Text));
        Assert.DoesNotContain("NOWHERE", AmplitudeNames);
        Assert.DoesNotContain(FirebaseAnalytics.RecentEvents, e => e.Name == "NOWHERE");
        Assert.DoesNotContain(AdjustSdk.RecentEvents, e => e.EventToken == "NOWHERE");
    }

    [Fact]
    public void Under_an_open_session_flag_left_by_a_killed_run_events_and_revenue_wait_for_the_new_session_and_the_old_one_closes_at_its_own_last_time()
    {
        StartAndSettle();
        // The killed run's last event, 122 s after its session started.
        Time.SetUtcNow(TestDevice.StartTime.AddSeconds(122));
        Probe.Report("LAST_OF_KILLED_RUN");
        // The relaunch happens without closing the session, so the open flag and the last time
        // seen stay in the stored record.
        Relaunch();
        // With a day between the runs, a session closed at the current time would last over 86,400
        // seconds and not 122.
        Time.Advance(TimeSpan.FromDays(1));
        var adId = new ManualAdvertisingIdRequest();
        AdvertisingIdPlatform.Use(adId);
        StartModule();
        Assert.True(ModuleTracker.hasOpenSession, "the killed run left its session open");

        Probe.Report("DURING_START");
        Probe.ReportRevenue("gems_100", 1, 0.99f);
        // Revenue is held here as well, because the flag left by the old run does not count as a
        // session of this one.
        Assert.Empty(AmplitudeClient.Instance.RecentEvents);

        adId.Answer("38400000-8cf0-11bd-b23e-10b96e40000d");
        Host.Step();

        var events = AmplitudeClient.Instance.RecentEvents;
        var completed = Assert.Single(events, e => e.EventType == AnalyticsModuleTracker.LAUNCH_SESSION_COMPLETED);
        Assert.Equal(122.0, completed.EventProperties[AnalyticsModuleTracker.SESSION_TIME]);
        // The old session is closed before the new one starts, and held items follow in the order
        // they were reported.
        Assert.Equal(
            [AnalyticsModuleTracker.LAUNCH_SESSION_COMPLETED, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED, "DURING_START", AmplitudeClient.RevenueEventType],
            AmplitudeNames);
        // The closing event still counts as session 1, and the released event as session 2. The
        // old session must thus be closed before the counter goes up.
        Assert.Equal((1, 2), (events[0].UserProperties["session"], events[2].UserProperties["session"]));
        Assert.DoesNotContain(Log, entry => entry.Level == LogLevel.Exception || entry.Text.Contains("before Init", StringComparison.Ordinal));
    }
}
