/*
 * Checks how the module tracker opens, dates and closes sessions, and which counters it keeps in
 * the stored record. Launch yields a tracker over the same store without a session, and
 * LaunchAndStart also starts one, so launching again without a quit plays an app that was killed.
 * As the expected lists show, Events holds only what was reported since the latest of these calls.
 * Session lengths come from the fake clock, while time in game comes from the frame times passed
 * to UpdateTimeSpentInGame.
 */
using System.Globalization;
using Engine.Content;
using Engine.Logging;
using Engine.Platform;
using QModules.Analytics;
using Tests.Shared;

namespace Modules.Tests.Analytics.Sessions;

public sealed class AnalyticsModuleTrackerTests : SessionTestContext
{
    private const string COMPLETED = AnalyticsModuleTracker.LAUNCH_SESSION_COMPLETED;
    private const string STARTED = AnalyticsModuleTracker.LAUNCH_SESSION_STARTED;

    private IEnumerable<string> Names => Events.Select(e => e.Name);

    private string StoredRecord => Store.GetString(AnalyticsModuleTracker.PLAYER_PREFS_KEY);

    /// <summary>
    /// Builds one expected entry. Comparing lists of these checks the keys, their order and the
    /// values' types, so 600.0 and 600 are not interchangeable.
    /// </summary>
    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    private SeenEvent Single(string name) => Assert.Single(Events, e => e.Name == name);

    [Fact]
    public void A_first_launch_closes_nothing_and_reports_the_first_time_before_the_session_start()
    {
        Launch().StartSession();

        Assert.Equal((1, 1, 0, 0), (Record.sessionCount, Record.sessionDuringDayCount, Record.activeDaysAfterInstall, Record.daysAfterInstall));
        Assert.Collection(Events,
            e => Assert.Equal(("LAUNCH_FIRST_TIME", null, ETrackingEndpoint.AMPLITUDE), (e.Name, e.Data, e.EndPoint)),
            e =>
            {
                Assert.Equal((STARTED, ETrackingEndpoint.AMPLITUDE), (e.Name, e.EndPoint));
                Assert.Equal([P("session_during_day", 1)], e.Data!);
            });
        Assert.All(Events, e => Assert.False(e.Held));
        // The flag is cleared in the store, not only in memory, so the next launch does not report
        // the first time again.
        Assert.Contains("\"isNewUser\":false", StoredRecord);
        Assert.Contains("\"hasOpenSession\":true", StoredRecord);
    }

    [Fact]
    public void A_later_launch_does_not_report_the_first_time_again()
    {
        LaunchAndStart().OnApplicationQuit();

        Time.Advance(TimeSpan.FromHours(1));
        Launch().StartSession();

        Assert.Equal([STARTED], Names);
    }

    [Fact]
    public void A_session_killed_without_a_pause_is_closed_at_the_next_launch_dated_to_its_last_event()
    {
        LaunchAndStart();
        At(2024, 1, 31, 9, 58);
        Tracker.OnBeforeTrackEvent("LEVEL_DONE");
        // The clock moves on without an event, so this moment leaves no trace in the record and
        // must not affect the session's length.
        At(2024, 1, 31, 10, 0);

        At(2024, 2, 1, 8, 0);
        Launch().StartSession();

        Assert.Equal([COMPLETED, STARTED], Names);
        // The session began at 09:15 and its last event came at 09:58, which gives 43 minutes. The
        // close carries the old day's session number, and the new session is again number 1
        // because it falls on another day.
        Assert.Equal([P("session_time", 43 * 60.0), P("session_during_day", 1)], Events[0].Data!);
        Assert.Equal([P("session_during_day", 1)], Events[1].Data!);
        Assert.Equal((2, 1), (Record.sessionCount, Record.activeDaysAfterInstall));
    }

    [Fact]
    public void The_close_of_an_orphaned_session_carries_the_old_record_but_the_new_identifier()
    {
        Launch().SetIDFA_GAID("old-id");
        Tracker.StartSession();
        // The app is updated between the runs, so the version tells which record an event was
        // built from.
        AppFacts.Device = (FixedDeviceInfo)AppFacts.Device with { Version = "1.3.0" };

        Time.Advance(TimeSpan.FromDays(1));
        // The identifier is set before StartSession, which reports the orphaned close. That is why
        // even the old session's event carries the new identifier.
        Launch().SetIDFA_GAID("new-id");
        Tracker.StartSession();

        var closing = Single(COMPLETED).UserData!;
        var started = Single(STARTED).UserData!;
        Assert.Equal((1, "1.2.3", "new-id"), (closing["session"], closing["app_version"], closing["idfa_gaid"]));
        Assert.Equal((2, "1.3.0", "new-id"), (started["session"], started["app_version"], started["idfa_gaid"]));
    }

    [Theory]
    [InlineData(300, new string[0], 1, 1)]
    [InlineData(301, new[] { COMPLETED, STARTED }, 2, 0)]
    public void A_pause_ends_the_session_only_when_longer_than_the_threshold(int pauseSeconds, string[] expectedEvents, int expectedSessions, int expectedSecondsInGame)
    {
        LaunchAndStart();
        Tracker.UpdateTimeSpentInGame(0.6f);
        Time.Advance(TimeSpan.FromMinutes(10));
        Tracker.PauseSession();
        Time.Advance(TimeSpan.FromSeconds(pauseSeconds));

        Tracker.ResumeSession();
        Tracker.UpdateTimeSpentInGame(0.6f);

        Assert.Equal(expectedEvents, Names);
        Assert.Equal(expectedSessions, Record.sessionCount);
        // A continued session keeps its foreground accumulator; a new one starts it again.
        Assert.Equal(expectedSecondsInGame, Record.timeSpentInGame);
        if (expectedEvents.Length > 0)
        {
            // The ten minutes up to the pause make 600 seconds. The pause itself is not part of
            // the session's length.
            Assert.Equal([P("session_time", 600.0), P("session_during_day", 1)], Events[0].Data!);
            Assert.Equal([P("session_during_day", 2)], Events[1].Data!);
        }
    }

    /// <summary>
    /// The first pair shares a day. The second is two minutes apart but crosses midnight, so the
    /// daily count restarts. The third has the same day and month a year apart, which catches a
    /// comparison that ignores the year. In the last two, one more active day is counted, however
    /// long the gap.
    /// </summary>
    public static TheoryData<string, string, int, int> TwoStarts => new()
    {
        { "2024-01-31T09:15:00Z", "2024-01-31T18:00:00Z", 2, 0 },
        { "2024-01-31T23:59:00Z", "2024-02-01T00:01:00Z", 1, 1 },
        { "2025-01-01T10:00:00Z", "2026-01-01T10:00:00Z", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(TwoStarts))]
    public void Sessions_are_counted_per_utc_calendar_day(string first, string second, int expectedDuringDay, int expectedActiveDays)
    {
        Time.SetUtcNow(DateTimeOffset.Parse(first, CultureInfo.InvariantCulture));
        LaunchAndStart().OnApplicationQuit();
        Assert.Equal((1, 0), (Record.sessionDuringDayCount, Record.activeDaysAfterInstall));

        Time.SetUtcNow(DateTimeOffset.Parse(second, CultureInfo.InvariantCulture));
        Launch().StartSession();

        Assert.Equal([P("session_during_day", expectedDuringDay)], Single(STARTED).Data!);
        Assert.Equal(expectedActiveDays, Record.activeDaysAfterInstall);
    }

    [Fact]
    public void After_a_recorded_pause_a_killed_session_is_closed_at_that_pause_not_at_its_last_event()
    {
        LaunchAndStart();
        Time.Advance(TimeSpan.FromMinutes(5));
        Tracker.PauseSession();
        Time.Advance(TimeSpan.FromMinutes(1));
        Tracker.ResumeSession();
        Time.Advance(TimeSpan.FromMinutes(30));
        Tracker.OnBeforeTrackEvent("LEVEL_DONE");

        At(2024, 2, 1, 8, 0);
        Launch().StartSession();

        // The pause came 5 minutes into the session and the event at minute 36. The recorded pause
        // wins, so the length is 300 seconds even though play went on after the resume.
        Assert.Equal(5 * 60.0, Single(COMPLETED).Data!["session_time"]);
    }

    [Fact]
    public void A_pause_from_an_earlier_session_does_not_date_the_close_of_a_later_one()
    {
        LaunchAndStart();
        // The first session leaves a recorded pause behind and ends normally. The second has no
        // pause of its own, so its close must fall back to its last event, 10:30 less 10:00.
        At(2024, 1, 31, 9, 20);
        Tracker.PauseSession();
        At(2024, 1, 31, 9, 21);
        Tracker.ResumeSession();
        At(2024, 1, 31, 9, 30);
        Tracker.OnApplicationQuit();

        At(2024, 1, 31, 10, 0);
        LaunchAndStart();
        At(2024, 1, 31, 10, 30);
        Tracker.OnBeforeTrackEvent("LEVEL_DONE");

        At(2024, 2, 1, 8, 0);
        Launch().StartSession();

        // Dated to the 09:20 pause this would be -40 minutes long.
        Assert.Equal(30 * 60.0, Single(COMPLETED).Data!["session_time"]);
    }

    [Fact]
    public void Quit_closes_the_session_now_and_reports_a_close_even_when_none_is_open()
    {
        LaunchAndStart();
        Time.Advance(TimeSpan.FromSeconds(90));
        Tracker.OnApplicationQuit();
        Time.Advance(TimeSpan.FromSeconds(10));
        // No session is open any more, yet a close is still reported. It is measured from the same
        // start, 90 + 10 = 100 seconds, and differs from the first in being held.
        Tracker.OnApplicationQuit();

        Assert.Collection(Events,
            e => Assert.Equal((COMPLETED, false, 90.0), (e.Name, e.Held, e.Data!["session_time"])),
            e => Assert.Equal((COMPLETED, true, 100.0), (e.Name, e.Held, e.Data!["session_time"])));
        Assert.Contains("\"hasOpenSession\":false", StoredRecord);
        Assert.Equal(
            [Prefixed("OnApplicationQuit :: hasOpenSession = True"), Prefixed("OnApplicationQuit :: hasOpenSession = False")],
            Log.Where(e => e.Text.Contains("OnApplicationQuit")).Select(e => e.Text));
    }

    [Fact]
    public void Foreground_time_adds_whole_seconds_to_the_total_at_the_session_start_and_is_saved_when_they_change()
    {
        var tracker = Launch();
        // Five seconds before the session start are ignored.
        tracker.UpdateTimeSpentInGame(5f);
        Assert.Equal(0, Record.timeSpentInGame);
        // A total from earlier play is set before the start, as the session adds its own seconds
        // on top of the value found there.
        Record.timeSpentInGame = 10;
        tracker.StartSession();

        var totals = new List<int>();
        for (var frame = 0; frame < 3; frame++)
        {
            // The frames add up to 0.4, 0.8 and 1.2 seconds, so only the third completes a second
            // and moves the total from 10 to 11.
            tracker.UpdateTimeSpentInGame(0.4f);
            totals.Add(Record.timeSpentInGame);
        }

        Assert.Equal([10, 10, 11], totals);
        // Stored at once, so that a killed run keeps it too.
        Assert.Contains("\"timeSpentInGame\":11,", StoredRecord);
    }

    [Theory]
    [InlineData(23 * 60 + 59, 0)]
    [InlineData(24 * 60, 1)]
    public void Days_after_install_count_whole_days_from_the_cohort_time(int minutesLater, int expectedDays)
    {
        LaunchAndStart().OnApplicationQuit();

        Time.Advance(TimeSpan.FromMinutes(minutesLater));
        Launch().StartSession();

        Assert.Equal(expectedDays, Tracker.daysAfterInstall);
        Assert.Equal(expectedDays, Single(STARTED).UserData!["days_after_install"]);
    }

    [Fact]
    public void An_event_before_the_session_start_is_reported_and_still_stamped()
    {
        var tracker = Launch();
        Time.Advance(TimeSpan.FromMinutes(1));

        tracker.OnBeforeTrackEvent("LEVEL_DONE");

        var error = Assert.Single(Log, e => e.Level == LogLevel.Error);
        Assert.Equal(
            Prefixed("The event 'LEVEL_DONE' happened BEFORE Session Start! Please report this to the Core Team and try to find reproduction steps."),
            error.Text);
        // The error does not stop the stamping: lastSeen takes the current time and is stored at
        // once.
        Assert.Equal(Time.GetUtcNow().UtcDateTime, Decode(Record.lastSeen));
        Assert.Contains($"\"lastSeen\":{Record.lastSeen}", StoredRecord);
    }

    [Fact]
    public void Every_attribution_stamps_its_utc_day_and_is_reported_to_amplitude_then_adjust()
    {
        LaunchAndStart();
        // A culture with another calendar would write another year.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
        At(2024, 3, 7, 23, 30);

        Tracker.OnInstallParametersReceived();
        Tracker.OnInstallParametersReceived();

        Assert.Equal("2024-03-07", Record.installParamChanged);
        Assert.Contains("\"installParamChanged\":\"2024-03-07\"", StoredRecord);
        // Two attributions give two full pairs, so a repeated one is neither merged nor dropped,
        // and Amplitude comes first in both.
        var expected = new[] { ETrackingEndpoint.AMPLITUDE, ETrackingEndpoint.ADJUST, ETrackingEndpoint.AMPLITUDE, ETrackingEndpoint.ADJUST };
        Assert.Equal(expected, Events.Select(e => e.EndPoint));
        Assert.All(Events, e => Assert.Equal((AnalyticsModuleTracker.INSTALL_PARAMETERS_RECEIVED, null), (e.Name, e.Data)));
    }

    [Fact]
    public void The_shipped_tracker_asset_loads_as_the_module_tracker()
    {
        Resources.Root = RepositoryPaths.AppResources;

        // Loading by the base type leaves the concrete type to the asset, so the check fails if
        // the shipped file names another tracker.
        var tracker = Resources.Load<AScriptableTracker>("Analytics/Trackers/AnalyticsModuleTracker");

        Assert.IsType<AnalyticsModuleTracker>(tracker);
    }
}
