using Game.Tests.Front;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Tests.Shared.Hosting;

namespace Game.Tests.Levels;

/// <summary>The level solver on the shipped level 1, checked against the game scene that plays its answers.</summary>
public class LevelSolverTests : GameSceneTest
{
    /// <summary>
    /// The seed is set on the result of Copy, because LevelPack.Get(1) is also what the other tests
    /// solve with its own seed.
    /// </summary>
    private static LevelData Level1WithSeed(int seed)
    {
        var level = LevelPack.Get(1).Copy();
        level.Seed = seed;
        return level;
    }

    [Fact]
    public void A_solver_that_leaves_only_Yellow_pieces_leaves_the_level_being_played_alone()
    {
        LoadGame(seed: null);
        Assert.Equal(GameStatus.PLAYING, Level.CurrentGameStatus);
        // A Blue dealt first clears the Blues and leaves a Yellow that nothing dealt can clear.
        var stuck = LevelFile.Read(
            """{"grid": [["BLUE", "BLUE"], ["YELLOW"]], "throws": 3, "weights": {"BLUE": 1}, "seed": 1, "stars": [0, 1, 2]}""", "stuck.level.json", 0);

        SolverResult? answer = null;
        // On a thread of its own, as the hint's and the daily puzzle's solvers run.
        var worker = new Thread(() => answer = new LevelSolver(stuck).Solve());
        worker.Start();
        worker.Join();

        Assert.False(answer!.Winnable);
        Assert.Equal(GameStatus.PLAYING, Level.CurrentGameStatus);
    }

    [Fact]
    public void The_best_line_wins_in_the_game_scene_with_the_throws_left_it_promised()
    {
        var level = DesignedLevel;
        var best = new LevelSolver(level).Solve();
        Assert.True(best.Winnable && best.Complete);
        Assert.Equal(best.ThrowsLeft, level.Stars[2]);

        LoadGame(seed: null);
        foreach (var column in best.Line!)
        {
            ThrowAndSettle(column);
        }

        Assert.Equal(GameStatus.VICTORY, Level.CurrentGameStatus);
        Assert.Equal(best.ThrowsLeft, Queue.GetRemainingCount());
        Assert.True(Named("Victory").ActiveSelf);
        Assert.False(Named("Defeat").ActiveSelf);
        Assert.False(InputEnabled);
    }

    [Fact]
    public void Every_one_of_the_first_six_deals_of_level_1_can_be_won_and_no_line_is_shorter_than_the_best()
    {
        for (var seed = 0; seed < 6; seed++)
        {
            var solver = new LevelSolver(Level1WithSeed(seed));
            var best = solver.Solve();
            Assert.True(best.Winnable, $"seed {seed} has no winning throws");
            // The last value is the number of throws played. Requiring it to equal the line's
            // length shows that the win comes on the final throw, with none left over.
            Assert.Equal(new PlayOutcome(GameStatus.VICTORY, best.ThrowsLeft, best.Line!.Count), solver.Play(best.Line));
            // The search is breadth first: any line one throw shorter that it examined does not win.
            Assert.NotEqual(GameStatus.VICTORY, solver.Play(best.Line.Take(best.Line.Count - 1).ToList()).Status);
        }
    }

    [Fact]
    public void From_a_position_part_way_it_finds_the_rest_of_a_best_line()
    {
        var solver = new LevelSolver(DesignedLevel);
        var best = solver.Solve();
        var played = best.Line!.Take(3).ToList();

        var rest = solver.Solve(played);

        Assert.Equal(best.ThrowsLeft, rest.ThrowsLeft);
        Assert.Equal(best.Line!.Count - 3, rest.Line!.Count);
        Assert.Equal(GameStatus.VICTORY, solver.Play([.. played, .. rest.Line]).Status);
    }

    [Theory]
    [InlineData("""[["YELLOW"], ["BLUE", "BLUE"]]""", 10, false)] // a lone Yellow is never dealt
    [InlineData("""[["BLUE", "BLUE", "RED", "RED"]]""", 1, false)] // two kinds short of a group with one throw
    [InlineData("""[["BLUE", "BLUE", "BLUE", "BLUE", "BLUE", "BLUE", "BLUE", "BLUE", "BLUE", "RED"], ["RED"], ["RED"]]""", 3, true)]
    public void Levels_that_cannot_be_won_are_answered_for_sure(string grid, int throws, bool winnable)
    {
        // The grid arrives as JSON because attribute arguments cannot hold nested lists. The fixed
        // seed keeps the deal the same on each run.
        var level = new LevelData { Grid = Newtonsoft.Json.JsonConvert.DeserializeObject<List<List<Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes>>>(grid)!, Throws = throws, Seed = 3 };

        var result = new LevelSolver(level).Solve();

        Assert.Equal(winnable, result.Winnable);
        // Complete is required for the unwinnable rows too: it separates a proven "no" from a
        // search that stopped early.
        Assert.True(result.Complete);
    }

    [Fact]
    public async Task Off_the_main_thread_it_reports_progress_never_touches_the_games_level_and_can_be_cancelled()
    {
        LoadGame(seed: 1);
        var board = Level.LevelBoard;
        var columns = Columns();
        var reports = new List<SolverProgress>();
        var progress = new SynchronousProgress(reports.Add);

        var result = await Frames(LevelSolver.SolveAsync(LevelPack.Get(1), progress: progress));

        Assert.True(result.Winnable);
        // The same board object could still have been changed in place, so the columns' contents
        // are compared as well.
        Assert.Same(board, GameStateData.InLevelState.LevelBoard);
        Assert.Equal(columns, Columns());
        Assert.Equal(GameStatus.PLAYING, Level.CurrentGameStatus);
        Assert.Equal(Enumerable.Range(0, reports.Count), reports.Select(r => r.Throws));
        // Reports count up from zero and stop one short of the line's length: a 5-throw line gives
        // 0, 1, 2, 3, 4.
        Assert.Equal(result.Line!.Count, reports.Count);

        // Cancelled once the first throw's lines are examined: the search stops before the next throw's.
        using var cancel = new CancellationTokenSource();
        // The callback runs inside Report, so the token is already cancelled when the solver
        // continues. A posted callback could arrive too late.
        var cancelling = new SynchronousProgress(p =>
        {
            if (p.Throws == 1)
            {
                cancel.Cancel();
            }
        });
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Frames(LevelSolver.SolveAsync(LevelPack.Get(1), progress: cancelling, cancel: cancel.Token)));
    }

    [Fact]
    public void Random_play_seldom_wins_a_level_that_needs_a_chain_the_greedy_player_more_often_and_level_1_always()
    {
        var chain = new LevelSolver(DesignedLevel);
        var random = chain.RandomWinRate(games: 300, seed: 7);
        var greedy = chain.GreedyWinRate(games: 300, seed: 7);

        Assert.InRange(random, 0, 0.02);
        Assert.InRange(greedy, 0.1, 0.5);
        Assert.Equal(greedy, chain.GreedyWinRate(games: 300, seed: 7));
        Assert.Equal(1.0, new LevelSolver(LevelPack.Get(1)).GreedyWinRate(games: 50, seed: 3));
    }

    /// <summary>Runs frames until <paramref name="task"/> ends, as the game does while the solver works: the frame never waits for it.</summary>
    private Task<T> Frames<T>(Task<T> task)
    {
        // IsCompleted is also true for a failed or cancelled task, so the loop ends then too, and
        // the caller's await raises the error.
        Host.StepUntil(() => task.IsCompleted, TimeSpan.FromSeconds(60));
        return task;
    }

    /// <summary>Reports on the reporting thread, unlike <see cref="Progress{T}"/>, which posts.</summary>
    private sealed class SynchronousProgress(Action<SolverProgress> report) : IProgress<SolverProgress>
    {
        public void Report(SolverProgress value) => report(value);
    }
}
