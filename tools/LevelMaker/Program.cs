using System.Globalization;
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace LevelMaker;

/// <summary>
/// Makes candidate levels along a rising curve (more pieces, more kinds, Yellow pieces apart, fewer spare
/// throws), keeps those the solver proves winnable, and writes the one nearest the curve's random-play win
/// rate for each number. Usage: LevelMaker OUTPUT_FOLDER FIRST LAST [CANDIDATES]. Level 1 is designed by hand.
/// </summary>
public static class Program
{
    private const int RANDOM_GAMES = 300;

    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: LevelMaker OUTPUT_FOLDER FIRST LAST [CANDIDATES]");
            return 1;
        }
        var folder = args[0];
        var first = int.Parse(args[1], CultureInfo.InvariantCulture);
        var last = int.Parse(args[2], CultureInfo.InvariantCulture);
        var candidates = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 40;
        Directory.CreateDirectory(folder);
        Parallel.For(first, last + 1, new ParallelOptions { MaxDegreeOfParallelism = 3 }, number =>
        {
            var path = Path.Combine(folder, $"Level{number:00}{LevelFile.Extension}");
            if (File.Exists(path))
            {
                return;
            }
            var level = Make(number, first, last, candidates);
            File.WriteAllText(path, LevelFile.Write(level));
            Console.WriteLine($"{number}: pieces {level.PieceCount}, throws {level.Throws}, best left {level.Stars[2]}");
        });
        return 0;
    }

    private static LevelData Make(int number, int first, int last, int candidates)
    {
        var t = last == first ? 1.0 : (double)(number - first) / (last - first);
        var random = new Random(number * 7919);
        var spare = (int)Math.Round(4 - (3.5 * t));
        var targetRate = 0.30 - (0.29 * t);
        LevelData? chosen = null;
        var chosenDistance = double.MaxValue;
        for (var attempt = 0; attempt < candidates * 40 && (chosen is null || attempt < candidates); attempt++)
        {
            var level = Candidate(number, t, random);
            var fitted = FitThrows(level, spare);
            if (fitted is null)
            {
                continue;
            }
            var rate = new LevelSolver(fitted).RandomWinRate(RANDOM_GAMES, seed: number);
            var distance = Math.Abs(rate - targetRate);
            if (distance < chosenDistance)
            {
                (chosen, chosenDistance) = (fitted, distance);
            }
        }
        return chosen ?? throw new InvalidOperationException($"no winnable candidate for level {number}");
    }

    /// <summary>The level with the fewest throws that still leave <paramref name="spare"/> at the best win, or null.</summary>
    private static LevelData? FitThrows(LevelData level, int spare)
    {
        var open = new LevelSolver(level).Solve(maxPositions: 30_000);
        if (!open.Complete || !open.Winnable)
        {
            return null;
        }
        var needed = level.Throws - open.ThrowsLeft;
        for (var throws = needed + spare; throws <= LevelData.MAX_THROWS && throws >= needed; throws++)
        {
            level.Throws = throws;
            var best = new LevelSolver(level).Solve(maxPositions: 30_000);
            // A spare throw more or less than the curve asks is close enough when the exact one cannot be had.
            if (best.Complete && best.Winnable && Math.Abs(best.ThrowsLeft - spare) <= 1)
            {
                level.Stars = LevelData.StarsFromBest(best.ThrowsLeft);
                return level;
            }
        }
        return null;
    }

    private static LevelData Candidate(int number, double t, Random random)
    {
        var kinds = t < 0.2
            ? new[] { ElementTypes.BLUE, ElementTypes.RED }
            : new[] { ElementTypes.BLUE, ElementTypes.RED, ElementTypes.GREEN };
        // Each kind in threes, so that the board can be emptied with few pieces dealt.
        var groups = (int)Math.Round(2 + (4 * t)) + random.Next(0, 2);
        var pool = new List<ElementTypes>();
        for (var g = 0; g < groups; g++)
        {
            var kind = kinds[g % kinds.Length];
            pool.AddRange([kind, kind, kind]);
        }
        var yellows = t < 0.3 ? 0 : t < 0.75 ? 3 : random.Next(2) == 0 ? 3 : 4;
        var grid = Enumerable.Range(0, LevelData.BOARD_WIDTH).Select(_ => new List<ElementTypes>()).ToList();
        foreach (var piece in pool.OrderBy(_ => random.Next()))
        {
            var column = grid.Where(c => c.Count < 7).OrderBy(_ => random.Next()).First();
            column.Add(piece);
        }
        // Yellow pieces go apart, on top of or between others, so they meet only when what lies between falls.
        for (var y = 0; y < yellows; y++)
        {
            var column = grid[(y * 2 + random.Next(2)) % LevelData.BOARD_WIDTH];
            var at = column.Count == 0 ? 0 : random.Next(1, column.Count + 1);
            column.Insert(at, ElementTypes.YELLOW);
        }
        return new LevelData
        {
            Number = number,
            Grid = grid,
            Throws = LevelData.MAX_THROWS,
            Weights = kinds.Select(k => new KindWeight(k, 1)).ToList(),
            Seed = random.Next(1, 100_000),
        };
    }
}
