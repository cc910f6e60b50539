/*
 * Starts the game as a child process on a temporary data folder and checks the analytics records
 * it leaves there. Runs within a test share that folder, so a later start finds what an earlier
 * one stored. Each test waits for the process to exit, or kills it, before asserting on what was
 * sent through the data folder reader. The small helpers at the end turn pending and sent records,
 * which differ in shape, into strings that can be compared.
 */
using Newtonsoft.Json.Linq;
using Sdks.Adjust;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// The game run as a process on a fresh data folder: killed while analytics events are pending, started
/// again, and quit normally. The outboxes of the stand-in SDKs in the data folder tell what was sent.
/// </summary>
public sealed class AnalyticsProcessTests : IDisposable
{
    private const string FIRST = "LAUNCH_FIRST_TIME";
    private const string STARTED = "LAUNCH_SESSION_STARTED";
    private const string COMPLETED = "LAUNCH_SESSION_COMPLETED";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's sessions
    /// or outboxes.
    /// </summary>
    private readonly TempFolder _folder = new("ostrel-process-tests-");
    private readonly DataFolderReader _data;

    public AnalyticsProcessTests() => _data = new DataFolderReader(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Events_pending_when_the_app_is_killed_are_all_sent_by_the_next_start_which_closes_the_orphaned_session()
    {
        IReadOnlyList<JObject> pending;
        // At 60 frames a second, 100,000 frames last about 28 minutes, far beyond the limit, so
        // the run cannot quit normally before the kill.
        using (var killed = AppProcess.StartGame(_folder.Path, frames: 100_000))
        {
            // Null keeps the wait going until two events are pending; the list is kept because the
            // next start empties the store.
            pending = killed.WaitFor(() => _data.PendingEvents() is { Count: >= 2 } events ? events : null, Limit);
            killed.Kill();
            Assert.True(_data.IntPreference(AdjustSdk.AttributionDeliveredKey) is null, "the attribution arrived before the kill: nothing was left pending");
        }
        Assert.Equal([FIRST, STARTED], pending.Select(Name));
        Assert.DoesNotContain(_data.AmplitudeEvents(), e => Name(e) == FIRST);

        using (var next = AppProcess.StartGame(_folder.Path, frames: 480))
        {
            next.WaitForExit(Limit);
            Assert.True(next.ExitCode == 0, next.Output);
        }

        var sent = _data.AmplitudeEvents();
        foreach (var record in pending)
        {
            // The session is compared as well as the name, because the second run sends a session
            // start of its own that would match by name alone.
            Assert.Contains(sent, e => Name(e) == Name(record) && Session(e) == StoredSession(record));
        }
        // The run that was killed had its session closed by this start, before this start's own session.
        var names = sent.Select(Name).ToList();
        // Other events may lie between these, and Take(4) cuts off whatever the second run reports
        // later, such as its own session's end.
        Assert.Equal([FIRST, STARTED, COMPLETED, STARTED], names.Where(n => n is FIRST or STARTED or COMPLETED).Take(4));
        // The names were projected one to one from the sent events, so an index in one list fits
        // the other.
        Assert.Equal("1", Session(sent[names.IndexOf(COMPLETED)]));
        Assert.Empty(_data.PendingEvents());
    }

    [Fact]
    public void A_normal_quit_closes_the_session_and_uploads_it()
    {
        using (var app = AppProcess.StartGame(_folder.Path, frames: 300))
        {
            app.WaitForExit(Limit);
            Assert.True(app.ExitCode == 0, app.Output);
        }

        var uploaded = _data.Outbox("amplitude-sent.jsonl");
        Assert.Equal(COMPLETED, Name(uploaded[^1]));
        Assert.Empty(_data.Outbox("amplitude.jsonl"));
        var record = JObject.Parse(_data.Preference("AnalyticsModule_User_Data")!);
        Assert.False((bool)record["hasOpenSession"]!);
        Assert.Empty(_data.PendingEvents());
    }

    [Fact]
    public void A_first_start_that_asks_for_consent_reports_the_first_level_start_and_the_terms_popup_once_each()
    {
        using (var app = AppProcess.StartGame(_folder.Path, frames: 400, "--ask-consent", "--click", "60:Accept Button", "--click", "120:Accept Button"))
        {
            app.WaitForExit(Limit);
            Assert.True(app.ExitCode == 0, app.Output);
        }

        var sent = _data.AmplitudeEvents();
        // Single fails on a repeated event as well as on a missing one.
        Assert.Single(sent, e => Name(e) == "LEVEL_STARTED" && (string?)e["event_properties"]!["level_index"] == "1");
        Assert.Single(sent, e => Name(e) == "POPUP_SCREEN_SHOWN" && (string?)e["event_properties"]!["name"] == "consent");
        // The clicks answered both popups.
        Assert.Equal(
            ["consent:accept", "personalized_ads:accept"],
            sent.Where(e => Name(e) == "POPUP_SCREEN_CLICKED").Select(e => $"{e["event_properties"]!["name"]}:{e["event_properties"]!["button"]}"));
    }

    [Fact]
    public void A_returning_start_straight_into_a_level_reports_its_level_start_as_the_first_did()
    {
        for (var run = 1; run <= 2; run++)
        {
            using var app = AppProcess.StartGame(_folder.Path, frames: 300, "--level", "1");
            app.WaitForExit(Limit);
            Assert.True(app.ExitCode == 0, app.Output);
        }

        var sent = _data.AmplitudeEvents();
        // One level start per run is expected, and the session number rising from 1 to 2 shows
        // which run sent it.
        Assert.Equal(["1", "2"], sent.Where(e => Name(e) == "LEVEL_STARTED").Select(Session));
    }

    /// <summary>
    /// Sent Amplitude events carry event_type; pending records lack it and fall back to eventName.
    /// </summary>
    private static string Name(JObject e) => (string?)e["event_type"] ?? (string)e["eventName"]!;

    // Events sent straight away keep the number; queued ones carry it as text.
    private static string? Session(JObject amplitudeEvent) => amplitudeEvent["user_properties"]?["session"]?.ToString();

    private static string StoredSession(JObject record)
    {
        // Keys and values are parallel arrays: with "session" second among the keys, the second
        // value is the session. A record without that key gives index -1, and the lookup throws.
        var keys = record["m_userDataKeys"]!.Values<string>().ToList();
        return (string)record["m_userDataValues"]![keys.IndexOf("session")]!;
    }
}
