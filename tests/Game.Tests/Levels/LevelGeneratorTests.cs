/*
 * Generates one easy level from a fixed seed and has a fresh solver confirm what the generator
 * claims about it.
 */
using Ostrel.Levels;

namespace Game.Tests.Levels;

/// <summary>The level generator as the pack's maker and the daily puzzle call it: a seed and a difficulty.</summary>
public sealed class LevelGeneratorTests
{
    [Fact]
    public void An_easy_level_is_proven_has_no_starting_group_leaves_spare_throws_and_repeats_by_seed()
    {
        var made = new LevelGenerator(seed: 11).Generate(difficulty: 0)!;

        Assert.NotNull(made);
        var again = LevelSolver(made.Level).Solve();
        // Complete matters too: the best result is only proven if the search was not cut short.
        Assert.True(again.Winnable && again.Complete);
        Assert.Equal(made.Measure.Best.ThrowsLeft, again.ThrowsLeft);
        Assert.InRange(again.ThrowsLeft, LevelGenerator.MIN_BEST_LEFT, LevelData.MAX_THROWS);
        Assert.Equal(LevelData.StarsFromBest(again.ThrowsLeft), made.Level.Stars);
        Assert.True(LevelShape.BiggestStartingGroup(made.Level.Grid) < 3);
        Assert.Equal(LevelFile.Write(made.Level), LevelFile.Write(new LevelGenerator(seed: 11).Generate(difficulty: 0)!.Level));
    }

    /// <summary>
    /// Shares its name with the type, so the call above reads like a constructor.
    /// </summary>
    private static LevelSolver LevelSolver(LevelData level) => new(level);
}
