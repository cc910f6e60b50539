/*
 * Walks the privacy page from the map's settings and compares what its labels show with what is
 * stored in preferences, outbox files and the data folder. OpenPage comes first in each test: it
 * plays a level's start so that an analytics event is waiting, then clicks through to the page.
 * The tests then press named buttons and check both sides, the text on screen and the stored state
 * behind it. Deleting and resetting go through one shared confirm question, whose text tells which
 * of the two is being asked.
 */
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Ostrel.GameFeedback.Privacy;
using Ostrel.Meta;
using QModules.Analytics;
using Sdks.Amplitude;

namespace Game.Tests.Front;

/// <summary>The privacy page, reached from the level map's settings, clicked as a player does in the headless host.</summary>
public sealed class PrivacyPageTests : GameSceneTest
{
    /// <summary>
    /// Needs a node of that name with a Label on it; a missing label fails the test here with a
    /// null reference.
    /// </summary>
    private static string Text(string node) => Named(node).GetComponent<Label>()!.Text;

    /// <summary>The map with analytics running and a level's start in the outbox, then Settings, then Privacy.</summary>
    private void OpenPage()
    {
        LoadGame(seed: 1);
        // Has to come before the map is loaded: the event of the level's start must reach the
        // outbox while the level is still the scene.
        SettleAnalytics();
        Scene.Load("Scenes/Map");
        Host.Step();
        ClickOn(Named("SettingsButton"));
        ClickOn(Named("SettingsPanel").Find("Privacy")!);
        Assert.NotNull(Named("PrivacyPage").GetComponent<CPrivacyPage>());
    }

    [Fact]
    public void The_page_shows_the_answers_and_the_switch_turns_usage_data_off_and_on()
    {
        OpenPage();
        Assert.Equal(("Not accepted", "Allowed", "On"), (Text("LegalTermsState"), Text("PersonalizedAdsState"), Text("UsageState")));
        Assert.Equal("Share usage data", Text("UsageCaption"));

        ClickOn(Named("UsageToggle"));
        Assert.Equal("Off", Text("UsageState"));
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(AnalyticsModule.SHARE_USAGE_DATA_KEY, -1));

        ClickOn(Named("UsageToggle"));
        Assert.Equal("On", Text("UsageState"));
        Assert.True(AnalyticsModule.usageDataShared);
    }

    [Fact]
    public void What_is_sent_lists_the_outbox_events_newest_first_and_back_returns()
    {
        OpenPage();

        ClickOn(Named("WhatIsSent"));

        Assert.False(Named("PrivacyMain").ActiveInHierarchy);
        var rows = Named("EventRows").Children;
        var waiting = AmplitudeClient.Instance.ReadOutbox();
        // The list joins both outboxes and is cut at the page's limit: 3 events in one and 1 in
        // the other make 4 rows, unless the limit is lower.
        Assert.Equal(Math.Min(CPrivacyPage.SHOWN_EVENTS, waiting.Count + Sdks.Adjust.AdjustSdk.ReadOutbox().Count), rows.Count);
        string Line(Node row, int line) => row.Find("Line" + line)!.GetComponent<Label>()!.Text;
        // Fails on a second row as well as on none. The order check below also fails if the
        // session row is missing, since FindIndex then gives -1.
        var started = Assert.Single(rows, row => Line(row, 0) == "LEVEL_STARTED");
        Assert.StartsWith("Amplitude, waiting, 20", Line(started, 1), StringComparison.Ordinal);
        Assert.StartsWith("level_index: 1, ", Line(started, 2), StringComparison.Ordinal);
        // Newest first: the level's start came after the session's.
        Assert.True(rows.ToList().IndexOf(started) < rows.ToList().FindIndex(row => Line(row, 0) == "LAUNCH_SESSION_STARTED"));

        ClickOn(Named("EventsBack"));
        Assert.True(Named("PrivacyMain").ActiveInHierarchy);
    }

    [Fact]
    public void Save_a_copy_writes_the_export_into_the_data_folder_and_shows_where()
    {
        OpenPage();

        ClickOn(Named("SaveCopy"));

        // The label shows the full path, so the test opens the very file the player is told about.
        var path = Text("StatusDetail");
        Assert.Equal(DataFolder.Path, Path.GetDirectoryName(path));
        Assert.StartsWith(PlayerDataExport.FILE_PREFIX, Path.GetFileName(path), StringComparison.Ordinal);
        Assert.Contains("\"LEVEL_STARTED\"", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void Every_view_of_the_page_reads_well()
    {
        OpenPage();
        var walk = new Game.Tests.Readability.ReadabilityWalk(Host);
        walk.Look("privacy");
        ClickOn(Named("SaveCopy"));
        // Asked while the path of the saved copy is still on the page, so one look covers the two
        // texts together.
        ClickOn(Named("DeleteData"));
        walk.Look("privacy, a copy saved, asked to confirm");
        ClickOn(Named("ConfirmNo"));
        ClickOn(Named("WhatIsSent"));
        walk.Look("privacy, what is sent");

        // The looks above only gather findings; this is where they fail the test, for the three
        // views at once.
        walk.AssertNone();
    }

    [Fact]
    public void Delete_and_reset_progress_each_ask_first_and_no_keeps_everything()
    {
        OpenPage();
        // Gives the two actions something to tell them apart: deleting analytics data must leave
        // this win and the streak, resetting must remove them.
        LevelProgress.RecordWin(1, 3);
        var day = new DateOnly(2027, 1, 4);
        Ostrel.Daily.DailyStreak.RecordWin(day, 3);
        // Read before the deletion, so the same path can be checked before and after it.
        var outbox = AmplitudeClient.Instance.OutboxPath;

        ClickOn(Named("DeleteData"));
        Assert.True(Named("Confirm").ActiveInHierarchy);
        Assert.Equal("Delete your analytics data?", Text("ConfirmQuestion"));
        ClickOn(Named("ConfirmNo"));
        Assert.False(Named("Confirm").ActiveInHierarchy);
        Assert.True(File.Exists(outbox));

        ClickOn(Named("DeleteData"));
        ClickOn(Named("ConfirmYes"));
        Assert.False(File.Exists(outbox));
        Assert.False(Prefs.HasKey(AnalyticsModuleTracker.PLAYER_PREFS_KEY));
        // Level 2 is open only through the win recorded above, so this shows that the progress
        // outlived the deletion.
        Assert.True(LevelProgress.IsUnlocked(2));

        ClickOn(Named("ResetProgress"));
        Assert.Equal("Start the game afresh?", Text("ConfirmQuestion"));
        ClickOn(Named("ConfirmYes"));
        // The confirmed reset loads the map again, and the new scene, without the page, is there
        // after a frame.
        Host.Step();

        Assert.False(LevelProgress.IsUnlocked(2));
        // The daily streak goes with the rest of the progress.
        Assert.Equal((0, 0, 0), (Ostrel.Daily.DailyStreak.StreakOn(day), Ostrel.Daily.DailyStreak.BestStreak, Ostrel.Daily.DailyStreak.StarsOn(day)));
        Assert.Equal("Scenes/Map", Scene.Path);
        Assert.Null(Scene.Find("PrivacyPage"));
    }
}
