using Engine.Storage;
using Ostrel.Analytics;
using Ostrel.Audio;
using Ostrel.Daily;
using Ostrel.DevConsole;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.SaveSystem;
using Ostrel.Input;
using Ostrel.LevelEditor;
using Ostrel.Levels;
using Ostrel.Meta;
using Ostrel.Testing;
using QModules;

namespace Ostrel.GameState.GameStateSystem;

/// <summary>What the game keeps process-wide, put back as a fresh process has it.</summary>
public static class GameProcessState
{
    /// <summary>
    /// For tests: the modules' reset (<see cref="ModuleState.ResetForTests"/>, with the same arguments), the
    /// analytics facade, the developer console, then <see cref="ResetGame"/>. Returns the new preference store.
    /// </summary>
    public static MemoryPreferenceStore ResetForTests(string? resourcesRoot = null, TimeProvider? time = null, string? dataFolder = null)
    {
        var store = ModuleState.ResetForTests(resourcesRoot, time, dataFolder);
        AnalyticsService.ResetForTests();
        CDeveloperConsole.ResetForTests();
        ResetGame();
        return store;
    }

    /// <summary>
    /// The game's own state alone, as a relaunch over the same store: the level, progress and coins, the input
    /// blocker, the generator seed, the played level, the daily puzzle and its streak, the level pack, the progress, the save store's cache,
    /// the editor's session and where the sounds were loaded.
    /// </summary>
    internal static void ResetGame()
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
        DailyPuzzle.Reset();
        DailyStreak.Reset();
        LevelPack.Reset();
        LevelProgress.Reset();
        Ostrel.Audio.AudioSettings.Reset();
        DataSaver.Reset();
        EditorSession.Reset();
        GameAudio.Reset();
    }
}
