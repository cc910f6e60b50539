using Ostrel.GameState.SaveSystem;

namespace Game.Tests.Persistence;

/// <summary>Records of the save store's examples, made fresh for each use.</summary>
internal static class SaveRecords
{
    public const string FILLED_SAVE_JSON =
        "{\"MetaData\":{\"CurrentLevel\":2,\"LevelsUnlocked\":3,\"PerLevelStarsUnlocked\":[3,1],\"LevelsHinted\":[]},\"EconomyData\":{\"HardCoins\":5,\"SoftCoins\":120}}";

    public static SaveData FilledSave() => new()
    {
        MetaData = new MetaData { CurrentLevel = 2, LevelsUnlocked = 3, PerLevelStarsUnlocked = [3, 1] },
        EconomyData = new EconomyData { HardCoins = 5, SoftCoins = 120 },
    };

    /// <summary>Sound on at full volume, music off at half volume.</summary>
    public static GameConfig MixedConfig() => new()
    {
        Sound = new AudioConfig { Enabled = true, Volume = 1f },
        Music = new AudioConfig { Enabled = false, Volume = 0.5f },
    };
}
