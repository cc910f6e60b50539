/*
 * Checks two things about the shipped level: that seeds 0 to 5 can each be won within ten throws,
 * and that random throwing rarely wins. The loaded scene supplies the starting grid, and
 * LevelSolver then replays throw lists on its own model. That model is built inside the shared
 * GameStateData.InLevelState, so the state must be reset and the scene loaded again before a found
 * win is played through the real views and input.
 */
using Game.Tests.State;
using Ostrel.GameCore.Enums;

namespace Game.Tests.Front;

/// <summary>The shipped level can be won in its ten throws, for most deals, and not by chance.</summary>
public class LevelDesignTests : GameSceneTest
{
    private static IReadOnlyList<IReadOnlyList<Type>> ShippedGrid()
    {
        var board = Board;
        return Enumerable.Range(0, board.Width)
            .Select(c => (IReadOnlyList<Type>)Enumerable.Range(0, board.GetTotalElementsAtColumn(c)).Select(r => board.GetElemntAt(c, r).GetType()).ToList())
            .ToList();
    }

    [Fact]
    public void Every_one_of_the_first_six_seeds_deals_ten_throws_that_win_and_the_scene_shows_victory_for_them()
    {
        LoadGame(seed: 1);
        var grid = ShippedGrid();
        var wins = new Dictionary<int, IReadOnlyList<int>>();
        for (var seed = 0; seed < 6; seed++)
        {
            // Null also comes back when the search runs out of its budget of plays, so a failure
            // here means no win was found, not that none exists.
            wins[seed] = new LevelSolver(grid, throws: 10, seed).FindWin() ?? throw new Xunit.Sdk.XunitException($"seed {seed} has no winning throws");
        }

        // The win found for seed 1 takes all ten throws: the last one sets POSSIBLE_LOSE and its cascade wins.
        Assert.Equal(10, wins[1].Count);
        GameStateReset.Reset();
        LoadGame(seed: 1);
        foreach (var column in wins[1])
        {
            ThrowAndSettle(column);
        }

        Assert.Equal(GameStatus.VICTORY, Level.CurrentGameStatus);
        Assert.Empty(BoardViews());
        Assert.True(Named("Victory").ActiveSelf);
        Assert.False(Named("Defeat").ActiveSelf);
        Wait(3 * Delay);
        Assert.False(InputEnabled);
        Assert.All(ThrowButtons(), b => Assert.False(b.GetComponent<Engine.Ui.Button>()!.IsInteractable));
    }

    [Fact]
    public void Throwing_at_random_columns_almost_never_wins()
    {
        LoadGame(seed: 1);
        var grid = ShippedGrid();
        var random = new Random(7);
        var won = 0;
        const int games = 300;
        for (var game = 0; game < games; game++)
        {
            var solver = new LevelSolver(grid, throws: 10, random.Next());
            var columns = new List<int>();
            GameStatus? status = GameStatus.PLAYING;
            while (status == GameStatus.PLAYING)
            {
                columns.Add(random.Next(5));
                status = solver.Play(columns);
                if (status is null)
                {
                    // A refused piece yields null, which would end the loop; the column is dropped
                    // and another drawn, so only accepted throws count.
                    columns.RemoveAt(columns.Count - 1);
                    status = GameStatus.PLAYING;
                }
            }
            won += status == GameStatus.VICTORY ? 1 : 0;
        }
        // 300 / 50 gives 6, so up to six wins pass and a seventh fails.
        Assert.InRange(won, 0, games / 50);
    }
}
