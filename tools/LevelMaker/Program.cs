using System.Globalization;
using Ostrel.Levels;

namespace LevelMaker;

/// <summary>
/// Makes the level pack with <see cref="LevelGenerator"/>: levels 1 to KEEP stay as they are (the hand-made
/// first levels), the rest up to COUNT are made along the curve from easy to hard, made again with another
/// seed when one repeats a grid, ordered by measured ease and written over the folder's files from KEEP + 1 on.
/// Prints the pack's table and exits 1 when the pack breaks a rule.
/// Usage: LevelMaker FOLDER COUNT [KEEP [SEED [THREADS]]].
/// </summary>
public static class Program
{
    private const int RETRIES = 20;

    public static int Main(string[] args)
    {
        if (args.Length < 2 || !TryNumbers(args.Skip(1), out var numbers))
        {
            Console.Error.WriteLine("usage: LevelMaker FOLDER COUNT [KEEP [SEED [THREADS]]]");
            return 1;
        }
        var folder = args[0];
        var count = numbers[0];
        var keep = numbers.ElementAtOrDefault(1);
        var seed = numbers.Count > 2 ? numbers[2] : 1;
        var threads = numbers.Count > 3 ? numbers[3] : 4;
        if (keep > count)
        {
            Console.Error.WriteLine($"usage: KEEP ({keep}) is more than COUNT ({count})");
            return 1;
        }
        Directory.CreateDirectory(folder);
        var kept = Enumerable.Range(1, keep).Select(n => ReadLevel(folder, n)).ToList();
        var made = new GeneratedLevel[count - keep];
        Parallel.For(0, made.Length, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            var difficulty = made.Length == 1 ? 0 : (double)i / (made.Length - 1);
            made[i] = Make(difficulty, (seed * 100_003) + i);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"made {i + 1} of {made.Length}: difficulty {difficulty:F2}, random {made[i].Measure.RandomWinRate:P1}, greedy {made[i].Measure.GreedyWinRate:P1}"));
        });
        Unrepeated(kept, made, seed);

        var rows = kept.Select(level => new PackRow(level, LevelMeasure.Of(level))).ToList();
        var number = keep;
        foreach (var level in made.OrderByDescending(m => m.Measure.Ease).ThenBy(m => m.Level.PieceCount))
        {
            level.Level.Number = ++number;
            File.WriteAllText(Path.Combine(folder, FileName(number)), LevelFile.Write(level.Level));
            rows.Add(new PackRow(level.Level, level.Measure));
        }
        for (var extra = count + 1; File.Exists(Path.Combine(folder, FileName(extra))); extra++)
        {
            File.Delete(Path.Combine(folder, FileName(extra)));
        }
        Console.Write(PackCurve.Table(rows));
        var faults = PackCurve.Faults(rows);
        foreach (var fault in faults)
        {
            Console.Error.WriteLine(fault);
        }
        return faults.Count == 0 ? 0 : 1;
    }

    private static GeneratedLevel Make(double difficulty, int seed)
    {
        for (var retry = 0; retry < RETRIES; retry++)
        {
            if (new LevelGenerator(seed + (retry * 7_919)).Generate(difficulty) is { } level)
            {
                return level;
            }
        }
        throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"no level could be proven for difficulty {difficulty:F2}"));
    }

    // A made level whose grid repeats one before it is made again, from seeds the first round did not use.
    private static void Unrepeated(List<LevelData> kept, GeneratedLevel[] made, int seed)
    {
        var keys = kept.Select(l => LevelShape.Key(l.Grid)).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < made.Length; i++)
        {
            var difficulty = made.Length == 1 ? 0 : (double)i / (made.Length - 1);
            for (var retry = 1; !keys.Add(LevelShape.Key(made[i].Level.Grid)); retry++)
            {
                made[i] = Make(difficulty, (seed * 100_003) + i + (retry * 1_000_003));
            }
        }
    }

    private static LevelData ReadLevel(string folder, int number)
    {
        var name = FileName(number);
        return LevelFile.Read(File.ReadAllText(Path.Combine(folder, name)), name, number);
    }

    private static string FileName(int number) => string.Create(CultureInfo.InvariantCulture, $"Level{number:00}{LevelFile.Extension}");

    private static bool TryNumbers(IEnumerable<string> args, out List<int> numbers)
    {
        numbers = [];
        foreach (var arg in args)
        {
            if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                return false;
            }
            numbers.Add(value);
        }
        return numbers[0] >= 1;
    }
}
