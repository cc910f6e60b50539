using Engine.Logging;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Input;
using Ostrel.Testing;

namespace Game.Tests.State;

/// <summary>
/// The one reset of the process-wide game state for tests: every test class calls it from its constructor,
/// so each test starts from a state as fresh as a new process.
/// </summary>
public static class GameStateReset
{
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

        ConsoleLog.Memory.Clear();
    }
}
