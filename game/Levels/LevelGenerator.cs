using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// Makes levels for a difficulty from 0 (a first level) to 1 (the hardest the pack holds): it draws candidate
/// grids along a curve (more pieces, a third kind, then three Yellow pieces that meet only through a fall, fewer
/// spare throws), keeps those the solver proves winnable with no starting group, sets the throws so that the
/// best win leaves the curve's spare throws (never fewer than <see cref="MIN_BEST_LEFT"/>), and returns the one
/// whose random-play win rate is nearest the curve's. The same seed and difficulty give the same level.
/// </summary>
public sealed class LevelGenerator
{
    /// <summary>The fewest throws a best win leaves, so that each of the 1, 2 and 3 stars has its own count.</summary>
    public const int MIN_BEST_LEFT = 2;

    private const int MAX_DRAWS_PER_CANDIDATE = 25;
    private const long FIT_POSITIONS = 15_000;

    private readonly int _seed;

    public LevelGenerator(int seed) => _seed = seed;

    /// <summary>
    /// The best of <paramref name="candidates"/> proven candidates for <paramref name="difficulty"/>, measured;
    /// null when none could be proven in the draws allowed.
    /// </summary>
    public GeneratedLevel? Generate(double difficulty, int candidates = 4, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(candidates, 1);
        var t = Math.Clamp(difficulty, 0, 1);
        var random = new Random(_seed);
        var target = TargetRandomWinRate(t);
        LevelData? chosen = null;
        var chosenDistance = double.MaxValue;
        var proven = 0;
        for (var draw = 0; draw < candidates * MAX_DRAWS_PER_CANDIDATE && proven < candidates; draw++)
        {
            cancel.ThrowIfCancellationRequested();
            var level = Candidate(t, random);
            if (LevelShape.BiggestStartingGroup(level.Grid) >= 3 || FitThrows(level, SpareThrows(t), cancel) is not { } fitted)
            {
                continue;
            }
            proven++;
            var distance = Math.Abs(new LevelSolver(fitted).RandomWinRate(LevelMeasure.GAMES, LevelMeasure.RANDOM_SEED, cancel) - target);
            if (distance < chosenDistance)
            {
                (chosen, chosenDistance) = (fitted, distance);
            }
        }
        return chosen is null ? null : new GeneratedLevel(chosen, LevelMeasure.Of(chosen, cancel: cancel));
    }

    /// <summary>The share of random games the curve aims at: about a third at 0, about one in a hundred at 1.</summary>
    public static double TargetRandomWinRate(double t) => 0.35 - (0.34 * t);

    private static int SpareThrows(double t) => Math.Max(MIN_BEST_LEFT, (int)Math.Round(4 - (2 * t)));

    /// <summary>The level with the fewest throws whose best win leaves <paramref name="spare"/> (one more will do), or null.</summary>
    private static LevelData? FitThrows(LevelData level, int spare, CancellationToken cancel)
    {
        var open = new LevelSolver(level).Solve(maxPositions: FIT_POSITIONS, cancel: cancel);
        if (!open.Complete || !open.Winnable)
        {
            return null;
        }
        var needed = level.Throws - open.ThrowsLeft;
        for (var throws = needed + spare; throws <= LevelData.MAX_THROWS; throws++)
        {
            level.Throws = throws;
            var best = new LevelSolver(level).Solve(maxPositions: FIT_POSITIONS, cancel: cancel);
            if (best.Complete && best.Winnable && best.ThrowsLeft >= MIN_BEST_LEFT && best.ThrowsLeft <= spare + 1)
            {
                level.Stars = LevelData.StarsFromBest(best.ThrowsLeft);
                return level;
            }
        }
        return null;
    }

    // Three Yellow pieces in three columns side by side: two touching at one height, the third higher up, so
    // that they meet only when what lies under the third clears. Left out when the columns are too short.
    private static void PlaceYellow(List<List<ElementTypes>> grid, Random random)
    {
        var left = random.Next(LevelData.BOARD_WIDTH - 2);
        var (a, b, c) = (grid[left], grid[left + 1], grid[left + 2]);
        if (random.Next(2) == 0)
        {
            (a, c) = (c, a);
        }
        var lowest = Math.Min(Math.Min(a.Count, b.Count), c.Count - 1);
        if (lowest < 0)
        {
            return;
        }
        var height = random.Next(lowest + 1);
        var above = height + random.Next(1, Math.Min(2, c.Count - height) + 1);
        c.Insert(above, ElementTypes.YELLOW);
        b.Insert(height, ElementTypes.YELLOW);
        a.Insert(height, ElementTypes.YELLOW);
    }

    private static LevelData Candidate(double t, Random random)
    {
        var kinds = t < 0.12
            ? new[] { ElementTypes.BLUE, ElementTypes.RED }
            : new[] { ElementTypes.BLUE, ElementTypes.RED, ElementTypes.GREEN };
        // Each kind in threes, so that the board can be emptied with few pieces dealt.
        var groups = (int)Math.Round(2 + (2.5 * t)) + random.Next(0, 2);
        var pool = new List<ElementTypes>();
        for (var g = 0; g < groups; g++)
        {
            var kind = kinds[g % kinds.Length];
            pool.AddRange([kind, kind, kind]);
        }
        var grid = Enumerable.Range(0, LevelData.BOARD_WIDTH).Select(_ => new List<ElementTypes>()).ToList();
        foreach (var piece in pool.OrderBy(_ => random.Next()))
        {
            var column = grid.Where(c => c.Count < 7).OrderBy(_ => random.Next()).First();
            column.Add(piece);
        }
        if (t >= 0.25)
        {
            PlaceYellow(grid, random);
        }
        return new LevelData
        {
            Grid = grid,
            Throws = LevelData.MAX_THROWS,
            Weights = kinds.Select(k => new KindWeight(k, 1)).ToList(),
            Seed = random.Next(1, 100_000),
        };
    }
}

/// <summary>A made level and what measuring it found.</summary>
public sealed record GeneratedLevel(LevelData Level, LevelMeasure Measure);
