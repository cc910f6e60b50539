using Engine.Logging;
using Engine.Scenes;
using Newtonsoft.Json.Linq;
using QModules.Analytics;
using Sdks.AdId;
using Sdks.Adjust;
using Sdks.Amplitude;

namespace Modules.Tests.Analytics.Module;

/// <summary>Start-up, a second start, failed starts, and the app's pause, resume and quit.</summary>
public sealed class LifecycleTests : ModuleTestContext
{
    /// <summary>
    /// Destroyed nodes are left out, so a node removed by a failed start does not count even if the
    /// scene still lists it.
    /// </summary>
    private static int ModuleNodes => Scene.Roots.Count(node => node.Name == AnalyticsModule.NODE_NAME && !node.IsDestroyed);

    [Fact]
    public void The_start_up_makes_one_kept_node_and_calls_every_trackers_Initialize_once()
    {
        StartModule();

        var node = Assert.Single(Scene.Roots, n => n.Name == AnalyticsModule.NODE_NAME);
        Assert.True(node.IsKeptAcrossLoads);
        Assert.Equal(1, Probe.InitializeCalls);
        Assert.Equal("00000000-0000-0000-0000-000000000000", Record.idfa_gaid);
        Assert.Contains(Log, entry => entry.Text == Prefixed("Getting Trackers"));
    }

    [Fact]
    public void A_second_Initialize_after_a_completed_one_logs_the_error_and_completes_at_once()
    {
        StartAndSettle();
        WaitSeconds(1);
        // Start-up logs lines of its own; clearing them lets the exact comparison below see only
        // what the second call wrote.
        ConsoleLog.Memory.Clear();

        var second = AnalyticsModule.Initialize("someone");

        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal([Prefixed("Analytics Module was already initialized!")], Log.Select(entry => entry.Text));
        Assert.Equal(LogLevel.Error, Log[0].Level);
        Assert.Equal(1, ModuleNodes);
    }

    [Fact]
    public void A_second_Initialize_during_the_wait_for_attribution_joins_the_start_up_instead_of_completing_at_once()
    {
        var first = StartModule();
        // The flag is already true while the start-up task still waits for attribution, so it does
        // not mean that the task has completed. A second call at this stage gets the pending task,
        // not the "already initialized" error.
        Assert.True(AnalyticsModule.isInitialized);

        var second = AnalyticsModule.Initialize(null);

        Assert.Same(first, second);
        Assert.False(second.IsCompleted);
        Assert.DoesNotContain(Log, entry => entry.Level >= LogLevel.Error);
        DeliverAttribution();
        WaitSeconds(1);
        Assert.True(second.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_start_up_that_fails_after_the_attribution_sdk_started_unbinds_it_so_the_retry_receives_the_attribution()
    {
        // Makes the start-up fail late, when the attribution SDK is already running. The SDK stays
        // started, so the retry has to bind to it again.
        Probe.FailEnrichment = true;
        StartModule();
        Assert.False(AnalyticsModule.isInitialized);
        Assert.True(AdjustSdk.IsStarted);

        Probe.FailEnrichment = false;
        StartModule();
        DeliverAttribution();

        Assert.True(AnalyticsModule.isInitialized);
        // This holds only if the callback reaches the retry; a binding left from the failed
        // attempt would take the attribution instead.
        Assert.True(AnalyticsModule.GetState().installParametersReceived);
        Assert.Single(Scene.Roots, node => node.Name == AdjustAdapter.ADJUST_NODE_NAME && !node.IsDestroyed);
    }

    [Fact]
    public void A_start_up_that_fails_inside_the_session_start_puts_the_user_record_back_so_the_retry_is_the_first_session()
    {
        // The "(none)" default stands for an absent record, so the comparison after the failure
        // also holds when nothing was stored before.
        var before = Store.GetString(AnalyticsModuleTracker.PLAYER_PREFS_KEY, "(none)");
        Probe.FailEnrichment = true;
        StartModule();
        Assert.False(AnalyticsModule.isInitialized);
        Assert.Equal(before, Store.GetString(AnalyticsModuleTracker.PLAYER_PREFS_KEY, "(none)"));

        Probe.FailEnrichment = false;
        StartModule();
        DeliverAttribution();
        DrainQueue();

        // Had the failed attempt's record been kept, the retry would count as session 2 and
        // LAUNCH_FIRST_TIME would not be sent by it.
        Assert.Equal(1, Record.sessionCount);
        Assert.Equal(
            [AnalyticsModuleTracker.LAUNCH_FIRST_TIME, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED],
            AmplitudeNames.Where(n => n.StartsWith("LAUNCH_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_Initialize_while_the_first_is_starting_joins_it()
    {
        // Holds the start-up at the advertising id until Answer is called, which is earlier than
        // the wait for attribution.
        var adId = new ManualAdvertisingIdRequest();
        AdvertisingIdPlatform.Use(adId);
        var first = StartModule();

        var second = AnalyticsModule.Initialize(null);

        Assert.Same(first, second);
        Assert.Equal(1, ModuleNodes);
        adId.Answer("38400000-8cf0-11bd-b23e-10b96e40000d");
        // The start-up goes on in a frame after the answer, and only then is the attribution
        // delivered.
        Host.Step();
        DeliverAttribution();
        WaitSeconds(1);
        Assert.True(second.IsCompletedSuccessfully);
        Assert.Equal(1, Probe.InitializeCalls);
        Assert.DoesNotContain(Log, entry => entry.Level >= LogLevel.Error);
    }

    public static TheoryData<string> BrokenSetups => new() { "no settings asset", "no module tracker" };

    [Theory]
    [MemberData(nameof(BrokenSetups))]
    public void A_failed_start_is_logged_leaves_the_module_uninitialised_and_can_be_tried_again(string setup)
    {
        if (setup == "no settings asset")
        {
            DeleteAsset(AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH);
        }
        else
        {
            // Lists the probe as the only tracker, so the settings load but the module's own
            // tracker is missing.
            WriteSettings(new JObject { ["trackers"] = new JArray("Analytics/Trackers/ProbeTracker") });
        }

        var failed = StartModule();

        // The task does not carry the failure: the exception goes to the log and the task still
        // completes successfully. Callers learn the outcome from isInitialized.
        Assert.True(failed.IsCompletedSuccessfully);
        Assert.False(AnalyticsModule.isInitialized);
        Assert.IsType<InvalidOperationException>(Assert.Single(Log, entry => entry.Level == LogLevel.Exception).Exception);
        Assert.Equal(0, ModuleNodes);
        // After a failed start an event is not kept for a later session, so the count of events
        // before the session stays 0.
        Probe.Report("AFTER_FAILURE");
        Assert.Equal(0, AnalyticsModule.GetState().eventsBeforeSession);

        // Writes the default settings back, which repairs both broken setups before the retry.
        WriteSettings();
        StartModule();
        Assert.True(AnalyticsModule.isInitialized);
        Assert.Equal(1, ModuleNodes);
    }

    [Fact]
    public void Pause_and_resume_before_initialisation_or_repeating_the_current_state_do_nothing()
    {
        // This pause arrives before the module exists, so it is not recorded.
        Host.Pause();
        StartAndSettle();
        ConsoleLog.Memory.Clear();
        var countBefore = AmplitudeNames.Count;

        // Ten minutes is enough to end a session after a recorded pause, so an unchanged event
        // count shows that none was recorded.
        Time.Advance(TimeSpan.FromMinutes(10));
        // The host reports a resume; the module never acted on the pause, so nothing changes.
        Host.Resume();

        Assert.DoesNotContain(Log, entry => entry.Text.Contains("OnApplicationPause", StringComparison.Ordinal));
        Assert.Empty(Probe.PauseCalls);
        Assert.False(Record.hasPausedTime);
        Assert.Equal(countBefore, AmplitudeNames.Count);
    }

    [Fact]
    public void A_pause_records_the_pause_and_uploads_and_a_long_one_starts_a_new_session_on_resume()
    {
        StartAndSettle();
        var logged = AmplitudeNames.Count;

        Host.Pause();

        Assert.Contains(Log, entry => entry.Text == Prefixed("OnApplicationPause(True): isControlledInterruption = False"));
        Assert.True(Record.hasPausedTime);
        Assert.Equal([true], Probe.PauseCalls);
        // The pause moves the waiting events from the outbox to the sent list and adds none of its
        // own, so the sent count equals the count taken before it.
        Assert.Empty(AmplitudeClient.Instance.ReadOutbox());
        Assert.Equal(logged, AmplitudeClient.Instance.ReadSent().Count);

        Time.Advance(TimeSpan.FromMinutes(10));
        Host.Resume();

        // The old session is closed on resume, not at the pause, and its completed event comes
        // before the new session's start.
        Assert.Equal([AnalyticsModuleTracker.LAUNCH_SESSION_COMPLETED, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED], AmplitudeNames.Skip(logged));
        Assert.Equal([true, false], Probe.PauseCalls);
    }

    [Fact]
    public void A_pause_under_an_active_interruption_token_neither_pauses_the_session_nor_uploads()
    {
        StartAndSettle();
        var logged = AmplitudeNames.Count;
        // The token must stay active through the resume as well, since pause and resume are both
        // checked against it.
        Probe.interruptionToken.isActive = true;

        Host.Pause();

        Assert.Contains(Log, entry => entry.Text == Prefixed("OnApplicationPause(True): isControlledInterruption = True"));
        // Trackers still hear of a controlled pause; only the session's pause time and the upload
        // are skipped.
        Assert.Equal([true], Probe.PauseCalls);
        Assert.False(Record.hasPausedTime);
        Assert.Empty(AmplitudeClient.Instance.ReadSent());

        // Long enough to end the session, were the resume not controlled too.
        Time.Advance(TimeSpan.FromMinutes(10));
        Host.Resume();

        Assert.Equal(logged, AmplitudeNames.Count);
        Assert.Equal([true, false], Probe.PauseCalls);
        Assert.True(Record.hasOpenSession);
    }

    [Fact]
    public void Quit_closes_the_session_and_uploads()
    {
        StartAndSettle();
        Time.Advance(TimeSpan.FromSeconds(30));

        Host.Quit();

        Assert.False(Record.hasOpenSession);
        var sent = AmplitudeClient.Instance.ReadSent();
        // The completed event is last and already sent, so quitting must close the session before
        // it uploads. In the reverse order the event would stay in the outbox.
        Assert.Equal(AnalyticsModuleTracker.LAUNCH_SESSION_COMPLETED, sent[^1].EventType);
        Assert.Empty(AmplitudeClient.Instance.ReadOutbox());
    }

    [Fact]
    public void Quit_before_initialisation_does_nothing()
    {
        // This request is never answered, so the start-up is still unfinished when the app quits.
        AdvertisingIdPlatform.Use(new ManualAdvertisingIdRequest());
        StartModule();

        Host.Quit();

        Assert.False(Record.hasOpenSession);
        Assert.Empty(AmplitudeClient.Instance.ReadSent());
        Assert.DoesNotContain(Log, entry => entry.Text.Contains("OnApplicationQuit", StringComparison.Ordinal));
    }

    [Fact]
    public void Frame_time_counts_once_the_module_is_initialised()
    {
        AdvertisingIdPlatform.Use(new ManualAdvertisingIdRequest());
        var adId = (ManualAdvertisingIdRequest)AdvertisingIdPlatform.Current;
        StartModule();
        // These 1.5 seconds pass before initialisation and must not count. If they did, the half
        // second left over would complete a whole second within the next three frames.
        Host.Step(5, 0.3f);
        adId.Answer("38400000-8cf0-11bd-b23e-10b96e40000d");
        Host.Step();
        var start = Record.timeSpentInGame;

        Host.Step(3, 0.3f);
        // Time is recorded in whole seconds: three frames make 0.9 and add nothing, the fourth
        // makes 1.2 and adds 1.
        Assert.Equal(start, Record.timeSpentInGame);
        Host.Step(1, 0.3f);
        Assert.Equal(start + 1, Record.timeSpentInGame);
    }

    [Fact]
    public void Frames_while_the_app_is_paused_add_no_time_in_game()
    {
        StartAndSettle();
        var start = Record.timeSpentInGame;

        Host.Pause();
        // Six seconds of frames under pause add nothing; the ten frames after the resume add their
        // 3 seconds, not 9.
        Host.Step(20, 0.3f);
        Host.Resume();
        Assert.Equal(start, Record.timeSpentInGame);

        Host.Step(10, 0.3f);
        Assert.Equal(start + 3, Record.timeSpentInGame);
    }

    [Fact]
    public void User_data_queries_need_the_module_and_name_a_missing_key()
    {
        var before = AnalyticsModule.GetAllUserData();
        // Must be checked before the start: the module later fills this same dictionary, so a
        // caller holding it sees the values appear.
        Assert.Empty(before);
        Assert.Equal(LogLevel.Error, Assert.Single(Log, entry => entry.Text == "Analytics Module needs to be initialized!").Level);

        StartAndSettle();

        var all = AnalyticsModule.GetAllUserData();
        Assert.Same(before, all);
        Assert.Equal("probe_value", all["probe_key"]);
        Assert.Equal("Organic", all["adjust_network_init"]);
        Assert.Equal("probe_value", AnalyticsModule.GetUserData("probe_key"));
        // An unknown key gives null and a log line, not an exception.
        Assert.Null(AnalyticsModule.GetUserData("no_such_key"));
        Assert.Contains(Log, entry => entry.Text == Prefixed("Not found value for key: no_such_key"));
    }
}
