using Engine.Platform;
using Engine.Storage;
using Modules.Tests.Analytics.Module;
using Newtonsoft.Json.Linq;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.Amplitude;

namespace Modules.Tests.Analytics.Privacy;

/// <summary>The player's copy of their data and its deletion, over a module that has run and recorded.</summary>
public sealed class PlayerDataTests : ModuleTestContext
{
    private static string DeviceIdPath => DataFolder.File(DeviceIdFile.FileName);

    /// <summary>A first launch settled, a level event, and a pause that moves Amplitude's outbox to its sent copy, then one more event.</summary>
    private void PlayAndPause()
    {
        DeviceIdFile.LoadOrCreate(DeviceIdPath);
        StartAndSettle();
        // Later than the start's events, which share one moment of the fake clock.
        Time.Advance(TimeSpan.FromSeconds(1));
        Probe.Report("LEVEL_STARTED", new() { ["level_index"] = 3 });
        Host.Pause();
        Host.Step();
        Host.Resume();
        Time.Advance(TimeSpan.FromSeconds(1));
        Probe.Report("LEVEL_WON", new() { ["stars"] = 2 });
        Host.Step();
    }

    [Fact]
    public void The_export_holds_the_device_id_the_answers_every_record_and_each_event_sent_or_waiting()
    {
        PlayAndPause();
        Prefs.SetInt(UserConsentModule.legalTerms.playerPrefsKey, 1);

        var export = PlayerDataExport.Build(Time.GetUtcNow().UtcDateTime);

        Assert.Equal(File.ReadAllText(DeviceIdPath).Trim(), (string?)export["device_id"]);
        Assert.Equal(1, (int?)export["consent"]!["TOS_AND_PP_1_ACCEPTED"]);
        Assert.Equal(JTokenType.Null, export["consent"]!["ALLOW_PERSONALIZED_ADS_1"]!.Type);
        Assert.True((bool)export["share_usage_data"]!);
        var records = (JObject)export["analytics_records"]!;
        Assert.Equal(PlayerRecordKeys.AnalyticsRecords(), records.Properties().Select(p => p.Name));
        Assert.Contains(ProbeTracker.KEY, PlayerRecordKeys.AnalyticsRecords());
        // Stored JSON goes in as JSON, not as a text of JSON.
        Assert.Equal(JTokenType.Object, records[AnalyticsModuleTracker.PLAYER_PREFS_KEY]!.Type);

        var events = export["events"]!.Select(e => ((string)e["name"]!, (string)e["state"]!)).ToArray();
        Assert.Contains(("LEVEL_STARTED", "sent"), events);
        Assert.Contains(("LEVEL_WON", "waiting"), events);
        var won = export["events"]!.Single(e => (string)e["name"]! == "LEVEL_WON");
        Assert.Equal(("Amplitude", "2"), ((string)won["service"]!, (string)won["properties"]!["stars"]!));
    }

    [Fact]
    public void The_newest_events_come_last_and_the_count_is_kept()
    {
        PlayAndPause();

        var last = RecordedEvents.ReadLast(2);

        Assert.Equal(["LEVEL_STARTED", "LEVEL_WON"], last.Select(e => e.name));
        Assert.Equal([true, false], last.Select(e => e.sent));
        Assert.Equal(RecordedEvents.ReadAll().Count, RecordedEvents.ReadLast(1000).Count);
    }

    [Fact]
    public void Deleting_in_a_running_game_removes_outboxes_and_records_for_good_replaces_the_id_and_the_next_start_is_a_first_launch()
    {
        PlayAndPause();
        var oldId = File.ReadAllText(DeviceIdPath).Trim();
        Prefs.SetInt(UserConsentModule.legalTerms.playerPrefsKey, 1);
        Prefs.SetString("SaveGame", "progress stays");

        var newId = PlayerDataErasure.EraseInRunningGame();
        // The stopped module writes nothing back: not on a report, a frame, a pause or the quit.
        Probe.Report("AFTER_DELETE");
        Host.Step();
        Host.Pause();
        Host.Step();
        Host.Quit();

        Assert.All(RecordedEvents.FilePaths(), path => Assert.False(File.Exists(path), path));
        Assert.All(PlayerRecordKeys.AnalyticsRecords(), key => Assert.False(Store.HasKey(key), key));
        Assert.Equal(newId, File.ReadAllText(DeviceIdPath).Trim());
        Assert.NotEqual(oldId, newId);
        Assert.Equal(1, Store.GetInt("TOS_AND_PP_1_ACCEPTED"));
        Assert.Equal("progress stays", Store.GetString("SaveGame"));

        Relaunch();
        StartModule();
        Assert.Equal(AnalyticsModuleTracker.LAUNCH_FIRST_TIME, StoredQueue[0]);
    }
}
