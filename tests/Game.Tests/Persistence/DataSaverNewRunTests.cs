using Engine.Storage;
using Ostrel.GameState.SaveSystem;
using Tests.Shared;

namespace Game.Tests.Persistence;

/// <summary>
/// A save written in one run and read in the next: the first store is saved to its file and dropped, the
/// save store forgets everything, and a new store is opened on the same file.
/// </summary>
public sealed class DataSaverNewRunTests : IDisposable
{
    private readonly SaveStoreState _state = new();
    private readonly TempFolder _folder = new("prefs-");

    private string StoreFile => _folder.File("prefs.db");

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
    }

    private SqlitePreferenceStore OpenStore() => SqlitePreferenceStore.Open(StoreFile);

    [Fact]
    public void Written_records_read_back_in_a_new_run_with_a_new_store()
    {
        using var firstRun = OpenStore();
        Prefs.Use(firstRun);
        var save = SaveRecords.FilledSave();
        save.MetaData!.PerLevelStarsUnlocked = [0, 3, 1, 2];
        DataSaver.SaveGame = save;
        DataSaver.GameConfig = SaveRecords.MixedConfig();
        firstRun.Save();

        DataSaver.Reset();
        using var secondRun = OpenStore();
        Prefs.Use(secondRun);
        var read = DataSaver.SaveGame;
        var config = DataSaver.GameConfig;

        Assert.NotSame(save, read);
        Assert.Equal(2, read.MetaData!.CurrentLevel);
        Assert.Equal(3, read.MetaData.LevelsUnlocked);
        Assert.Equal([0, 3, 1, 2], read.MetaData.PerLevelStarsUnlocked);
        Assert.Equal(5, read.EconomyData!.HardCoins);
        Assert.Equal(120, read.EconomyData.SoftCoins);
        Assert.True(config.Sound!.Enabled);
        Assert.Equal(1f, config.Sound.Volume);
        Assert.False(config.Music!.Enabled);
        Assert.Equal(0.5f, config.Music.Volume);
    }

    [Fact]
    public async Task Preparing_on_another_thread_stores_nothing_and_keeps_no_record()
    {
        using var store = OpenStore();
        Prefs.Use(store);
        DataSaver.SaveGame = SaveRecords.FilledSave();
        var stored = Prefs.GetString(DataSaver.SAVEGAME);
        DataSaver.Reset();

        await Task.Run(DataSaver.Prepare);

        Assert.Equal(stored, Prefs.GetString(DataSaver.SAVEGAME));
        Assert.False(Prefs.HasKey(DataSaver.GAMECONFIG));
        // Read from the store, not a record made while preparing.
        Assert.Equal(120, DataSaver.SaveGame.EconomyData!.SoftCoins);
    }
}
