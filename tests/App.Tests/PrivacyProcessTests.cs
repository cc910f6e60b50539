/*
 * Runs the game as a separate process on a temporary data folder, then judges it by what it leaves
 * there: outbox files, stored preferences, the device id file and the exported copy. Each test
 * starts with PlayFirstRun, which fills the folder, then changes a choice or runs a command and
 * compares the state before and after. Processes run one after another, each waited for before the
 * folder is read. The export test takes its expected names from the README, so that document and
 * the command must agree.
 */
using System.Text.RegularExpressions;
using Engine.Storage;
using Newtonsoft.Json.Linq;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// The privacy choices and commands, run on the game as a process over a data folder: the usage-data switch,
/// --privacy-delete and --privacy-export, and the page's "Ask me again" clicked in the headless host.
/// </summary>
public sealed partial class PrivacyProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // The analytics records the README lists under "Keys in the preference store".
    private static readonly string[] AnalyticsKeys =
        ["AnalyticsModule_User_Data", "Analytics_Events_To_Track", "Analytics_InstallParameters", "PROGRESSION_EVENTS_TRACKED_KEY", "QData", "UserConsent_Analytics_UserData"];

    /// <summary>
    /// Both the before-and-after comparison and the delete test go through this list, so an outbox
    /// file not named here is checked by neither.
    /// </summary>
    private static readonly string[] OutboxFiles = ["amplitude.jsonl", "amplitude-sent.jsonl", "firebase.jsonl", "adjust.jsonl"];

    private readonly TempFolder _folder = new("ostrel-privacy-process-");
    private readonly DataFolderReader _data;

    /// <summary>
    /// Set in the constructor because a field initializer cannot read another instance field. xUnit
    /// makes a new instance for each test, so no two tests share a folder.
    /// </summary>
    public PrivacyProcessTests() => _data = new DataFolderReader(_folder.Path);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Read from disk at each use, so the value can change between two reads in one test. It throws
    /// while the file does not exist: a run must come first.
    /// </summary>
    private string DeviceId => File.ReadAllText(_folder.File(Engine.Platform.DeviceIdFile.FileName)).Trim();

    private void Run(params string[] args)
    {
        using var app = AppProcess.Start(_folder.Path, args);
        app.WaitForExit(Limit);
        Assert.True(app.ExitCode == 0, app.Transcript());
    }

    /// <summary>A first run of the game scene long enough for the attribution and the pending events to go out.</summary>
    private void PlayFirstRun(params string[] options)
    {
        using var app = AppProcess.StartGame(_folder.Path, frames: 300, options);
        app.WaitForExit(Limit);
        Assert.True(app.ExitCode == 0, app.Transcript());
    }

    /// <summary>
    /// A missing file reads as "(none)" and an empty one as "", so even creating an empty outbox
    /// file changes the text.
    /// </summary>
    private string OutboxText() =>
        string.Join("\n", OutboxFiles.Select(name => Path.Combine(_folder.Path, "outbox", name)).Select(path => File.Exists(path) ? File.ReadAllText(path) : "(none)"));

    [Fact]
    public void With_usage_data_off_a_played_level_adds_no_outbox_line_and_no_pending_event_and_sends_nothing_waiting()
    {
        PlayFirstRun();
        // One event left waiting in Amplitude's outbox, as a run killed before its upload leaves it.
        var waiting = """{"event_type":"LEFT_WAITING","device_id":"d","time":1,"event_properties":{},"user_properties":{},"insert_id":"i"}""";
        File.AppendAllText(Path.Combine(_folder.Path, "outbox", "amplitude.jsonl"), waiting + "\n");
        // The block closes the store before the game is started on the same folder.
        using (var store = SqlitePreferenceStore.Open(_folder.File(SqlitePreferenceStore.DefaultFileName)))
        {
            store.SetInt("Analytics_Share_Usage_Data", 0);
            store.SaveAtExit();
        }
        // Taken after the waiting line is added, so the comparison below also fails if that line
        // is sent, moved or dropped.
        var before = OutboxText();

        using (var app = AppProcess.StartGame(_folder.Path, frames: 240, "--click", "60:ThrowButton", "--click", "90:ThrowButton", "--click", "120:ThrowButton"))
        {
            app.WaitForExit(Limit);
            Assert.True(app.ExitCode == 0, app.Transcript());
        }

        Assert.Equal(before, OutboxText());
        Assert.Empty(_data.PendingEvents());
    }

    [Fact]
    public void Delete_leaves_no_outbox_or_analytics_record_replaces_the_device_id_and_the_next_run_is_a_first_launch()
    {
        PlayFirstRun("--ask-consent", "--click", "60:Accept Button", "--click", "120:Accept Button");
        // Must be kept before the delete, since the property would afterwards return the new id.
        var oldId = DeviceId;
        Assert.NotEmpty(_data.AmplitudeEvents());
        using (var store = SqlitePreferenceStore.Open(_folder.File(SqlitePreferenceStore.DefaultFileName)))
        {
            // Any text: only that it stays matters here.
            store.SetString("SaveGame", "the progress");
            store.SaveAtExit();
        }

        using (var delete = AppProcess.Start(_folder.Path, "--privacy-delete"))
        {
            delete.WaitForExit(Limit);
            Assert.True(delete.ExitCode == 0, delete.Transcript());
            Assert.Contains($"the new device id is {DeviceId}.", delete.Output, StringComparison.Ordinal);
        }

        Assert.All(OutboxFiles, name => Assert.False(File.Exists(Path.Combine(_folder.Path, "outbox", name)), name));
        Assert.All(AnalyticsKeys, key => Assert.Null(_data.Preference(key)));
        Assert.NotEqual(oldId, DeviceId);
        // The player's answers and progress are theirs to keep.
        Assert.Equal(1, _data.IntPreference("TOS_AND_PP_1_ACCEPTED"));
        Assert.Equal("the progress", _data.Preference("SaveGame"));

        // Captured before the next run, to show that the run uses the id the delete left and does
        // not make another.
        var newId = DeviceId;
        PlayFirstRun();
        // Single fails on no match as well as on two, so exactly one first launch must be
        // recorded.
        var first = Assert.Single(_data.AmplitudeEvents(), e => (string?)e["event_type"] == "LAUNCH_FIRST_TIME");
        Assert.Equal(newId, (string?)first["device_id"]);
    }

    [Fact]
    public void The_export_holds_every_key_the_readme_lists_for_the_player_and_the_events()
    {
        PlayFirstRun("--ask-consent", "--click", "60:Accept Button", "--click", "120:Accept Button");
        var file = Path.Combine(_folder.Path, "copy", "my-data.json");

        // The test does not create the "copy" folder; the export has to.
        Run("--privacy-export", file);

        var export = JObject.Parse(File.ReadAllText(file));
        // Names are gathered at every depth, so the check below proves that a name is present, not
        // where it stands or what it holds.
        var names = export.Descendants().OfType<JProperty>().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
        var listed = ReadmeExportNames();
        // Assert.All passes on an empty list; this known name shows that the README was really
        // parsed.
        Assert.Contains("CACHED ADVERTISING IDENTIFIER", listed);
        Assert.All(listed, name => Assert.Contains(name, names));
        Assert.Equal(DeviceId, (string?)export["device_id"]);
        Assert.Equal(1, (int?)export["consent"]!["TOS_AND_PP_1_ACCEPTED"]);
        Assert.Contains(export["events"]!, e => (string?)e["name"] == "LEVEL_STARTED" && (string?)e["state"] == "sent");
    }

    [Fact]
    public void Ask_me_again_on_the_privacy_page_shows_both_questions_and_reports_and_stores_the_new_answers()
    {
        PlayFirstRun("--ask-consent", "--click", "60:Accept Button", "--click", "120:Accept Button");
        var sentBefore = _data.AmplitudeEvents().Count;

        using (var app = AppProcess.StartGame(_folder.Path, frames: 200, "--scene", "Scenes/Map",
            "--click", "20:SettingsButton", "--click", "30:Privacy", "--click", "40:AskAgain", "--click", "70:Deny Button", "--click", "110:Deny Button"))
        {
            app.WaitForExit(Limit);
            Assert.True(app.ExitCode == 0, app.Transcript());
        }

        // Skipping by count relies on the reader returning the earlier events first. A shown event
        // has no button, and null formats as nothing, hence the trailing space in
        // "POPUP_SCREEN_SHOWN consent ".
        var reported = _data.AmplitudeEvents().Skip(sentBefore)
            .Where(e => ((string)e["event_type"]!).StartsWith("POPUP_SCREEN_", StringComparison.Ordinal))
            .Select(e => $"{e["event_type"]} {e["event_properties"]!["name"]} {e["event_properties"]!["button"]}");
        Assert.Equal(
            ["POPUP_SCREEN_SHOWN consent ", "POPUP_SCREEN_CLICKED consent deny", "POPUP_SCREEN_SHOWN personalized_ads ", "POPUP_SCREEN_CLICKED personalized_ads deny"],
            reported);
        Assert.Equal((0L, 0L), (_data.IntPreference("TOS_AND_PP_1_ACCEPTED"), _data.IntPreference("ALLOW_PERSONALIZED_ADS_1")));
    }

    /// <summary>The names in backticks in the README's list of what a copy holds, the states of an event apart.</summary>
    private static IReadOnlyList<string> ReadmeExportNames()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryPaths.Root, "README.md"));
        var start = readme.IndexOf("What a copy holds", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no list of what a copy holds");
        // The list ends at the next heading, so one must follow it: with no match the index is -1
        // and the slice throws.
        var end = readme.IndexOf("\n#", start, StringComparison.Ordinal);
        // Group 1 is the name without its backticks: `events` would be kept as events, while
        // `sent` is dropped because it is a value, not a property name.
        return [.. Backticked().Matches(readme[start..end]).Select(m => m.Groups[1].Value).Where(name => name is not ("sent" or "waiting" or "null"))];
    }

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Backticked();
}
