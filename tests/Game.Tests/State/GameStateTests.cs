/*
 * Checks the plain state objects on their own: LevelStars must be the sum of the per-level star
 * list, 0 for an empty one, and new objects must hold no level, board, thrower or coins. The
 * constructor resets the process state before every test case, because xUnit builds a new instance
 * for each.
 */
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.State;

public class GameStateTests
{
    public GameStateTests() => GameProcessState.ResetForTests();

    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 3, 2, 0 }, 5)]
    public void LevelStars_sums_the_stars_of_every_level(int[] perLevel, int stars)
    {
        var meta = new MetaState();
        meta.PerLevelStarsUnlocked.AddRange(perLevel);

        Assert.Equal(stars, meta.LevelStars);
    }

    [Fact]
    public void New_state_objects_start_with_no_level_and_no_coins()
    {
        var level = new InLevelState();
        var meta = new MetaState();
        var economy = new EconomyState();

        Assert.Equal(GameStatus.NONE, level.CurrentGameStatus);
        Assert.Null(level.LevelBoard);
        Assert.Null(level.Thrower);
        Assert.Equal(0, level.LevelIndex);
        Assert.Equal((0, 0, 0), (meta.CurrentLevel, meta.LevelsUnlocked, meta.PerLevelStarsUnlocked.Count));
        Assert.Equal((0, 0), (economy.HardCoins, economy.SoftCoins));
    }
}
