using System.Globalization;
using Game.Tests.Front;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Xunit.Abstractions;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Levels;

/// <summary>
/// Every shipped level can be won, its stars come from the solver's best, and the pack gets harder: the
/// table of the pack is written to the test output (dotnet test --logger "console;verbosity=detailed").
/// </summary>
public sealed class LevelPackTests
{
    private const int RANDOM_GAMES = 300;

    private readonly ITestOutputHelper _output;

    public LevelPackTests(ITestOutputHelper output)
    {
        _output = output;
        GameProcessState.ResetForTests(AppResources.Shipped);
    }

    private sealed record Row(LevelData Level, SolverResult Best, double RandomWinRate)
    {
        public int Kinds => Level.Grid.SelectMany(c => c).Distinct().Count();

        public int Yellow => Level.Grid.SelectMany(c => c).Count(k => k == ElementTypes.YELLOW);
    }

    [Fact]
    public void Every_level_is_won_by_the_solver_earns_its_stars_from_the_best_and_the_pack_gets_harder()
    {
        var levels = LevelPack.Levels;
        var rows = new Row[levels.Count];
        // The solver's levels are independent of the game's state, so the pack is solved on several threads.
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var solver = new LevelSolver(levels[i]);
            rows[i] = new Row(levels[i], solver.Solve(maxPositions: 2_000_000), solver.RandomWinRate(RANDOM_GAMES, seed: i));
        });

        _output.WriteLine("level  pieces  kinds  yellow  throws  best left  random wins  stars");
        foreach (var row in rows)
        {
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Level.Number,5}  {row.Level.PieceCount,6}  {row.Kinds,5}  {row.Yellow,6}  {row.Level.Throws,6}  {row.Best.ThrowsLeft,9}  {row.RandomWinRate,11:P1}  [{string.Join(", ", row.Level.Stars)}]"));
        }

        Assert.True(levels.Count >= 30, $"the pack has {levels.Count} levels");
        Assert.All(rows, row =>
        {
            Assert.True(row.Best.Winnable && row.Best.Complete, $"level {row.Level.Number} cannot be shown winnable");
            Assert.Equal(LevelData.StarsFromBest(row.Best.ThrowsLeft), row.Level.Stars);
        });
        var thirds = rows.Chunk((rows.Length + 2) / 3).ToList();
        Assert.Equal(3, thirds.Count);
        AssertFalls("random play's win rate", thirds.Select(t => t.Average(r => r.RandomWinRate)).ToList());
        AssertFalls("the best throws left", thirds.Select(t => t.Average(r => (double)r.Best.ThrowsLeft)).ToList());
        AssertFalls("the pieces, negated", thirds.Select(t => -t.Average(r => (double)r.Level.PieceCount)).ToList());
        // Four kinds are all there are: the kinds rise, then may stay at four.
        var kinds = thirds.Select(t => t.Average(r => (double)r.Kinds)).ToList();
        Assert.True(kinds[0] < kinds[1] && kinds[1] <= kinds[2], $"the kinds on the board by thirds of the pack do not rise: {string.Join(", ", kinds)}");
    }

    private static void AssertFalls(string what, IReadOnlyList<double> byThird) =>
        Assert.True(byThird[0] > byThird[1] && byThird[1] > byThird[2], $"{what} by thirds of the pack does not fall: {string.Join(", ", byThird)}");
}
