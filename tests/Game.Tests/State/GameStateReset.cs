using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Analytics;
using Ostrel.Analytics.DevConsole;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Ostrel.Input;
using Ostrel.Levels;
using Ostrel.Meta;
using Ostrel.Testing;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.AdId;
using Sdks.Common;

namespace Game.Tests.State;

/// <summary>
/// The one reset of what the game keeps process-wide, for tests: every test class calls it from its
/// constructor, so each test starts from a state as fresh as a new process.
/// </summary>
public static class GameStateReset
{
    private static readonly string s_sharedDataFolder = Path.Combine(Path.GetTempPath(), $"ostrel-game-tests-{Environment.ProcessId}");

    static GameStateReset() => AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(s_sharedDataFolder);

    /// <summary>The level, progress and coins, the input blocker, the generator seed, the memory log and the save store's cache.</summary>
    public static void Reset()
    {
        var level = GameStateData.InLevelState;
        level.CurrentGameStatus = GameStatus.NONE;
        level.LevelIndex = 0;
        level.LevelBoard = null;
        level.Thrower = null;

        var meta = GameStateData.MetaState;
        meta.CurrentLevel = 0;
        meta.LevelsUnlocked = 0;
        meta.PerLevelStarsUnlocked = new List<int>();

        GameStateData.EconomyState.HardCoins = 0;
        GameStateData.EconomyState.SoftCoins = 0;

        InputCore.InputBlocker = new SemaphoreInputBlocker();
        LevelGeneratorSeed.Value = null;
        PlayedLevel.Reset();
        LevelPack.Reset();
        LevelProgress.Reset();
        DataSaver.Reset();
        LevelProgress.Reset();

        ConsoleLog.Memory.Clear();
    }

    /// <summary>
    /// <see cref="Reset"/>, and what analytics keeps, for classes that load the game scene (which starts the
    /// analytics module): the facade, the module, the consent module, the stand-in SDKs and the developer
    /// console. Call it after the engine's reset: the consent module reads its settings from the resources.
    /// </summary>
    /// <param name="time">
    /// The wall clock; by default a fake one that stands still, so that analytics' real delays (the wait for
    /// attribution, the stand-ins' reports) never run into a later test.
    /// </param>
    /// <param name="dataFolder">Where the stand-ins write their outboxes; by default an emptied folder of this test process.</param>
    public static void ResetWithAnalytics(FakeTimeProvider? time = null, string? dataFolder = null)
    {
        Reset();
        Clock.Provider = time ?? new FakeTimeProvider(new DateTimeOffset(2024, 1, 31, 9, 15, 0, TimeSpan.Zero));
        if (dataFolder is null)
        {
            DeleteFolder(s_sharedDataFolder);
        }
        DataFolder.Path = dataFolder ?? s_sharedDataFolder;
        AnalyticsService.ResetForTests();
        AnalyticsModule.ResetForTests();
        StandIns.ResetForTests();
        AdvertisingIdPlatform.Reset();
        UserConsentModule.ResetForTests();
        CDeveloperConsole.ResetForTests();
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
