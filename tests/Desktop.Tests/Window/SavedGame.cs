using Engine.Storage;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;

namespace Desktop.Tests.Window;

/// <summary>The saved game in a data folder's store, written before the app starts and read after it quit.</summary>
internal static class SavedGame
{
    public static void StoreCoins(string data, int coins)
    {
        Directory.CreateDirectory(data);
        WithStore(data, () => DataSaver.SaveGame = new SaveData { EconomyData = new EconomyData { SoftCoins = coins } });
    }

    public static SaveData Read(string data)
    {
        SaveData? saved = null;
        WithStore(data, () => saved = DataSaver.SaveGame);
        return saved!;
    }

    /// <summary>Runs <paramref name="use"/> with the folder's store as the game's preferences, then saves it.</summary>
    public static void WithStore(string data, Action use)
    {
        using var gate = ProcessStateGate.Enter();
        using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));
        GameProcessState.ResetForTests();
        Prefs.Use(store);
        try
        {
            use();
            Prefs.Save();
        }
        finally
        {
            GameProcessState.ResetForTests();
        }
    }
}
