using System.Globalization;
using System.Text;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// The difficulty curve of a pack, as LevelMaker builds it and the pack's test checks it: every level
/// measured, the table of them, the medians of each block of ten, and what breaks the pack's rules.
/// </summary>
public static class PackCurve
{
    public const int BLOCK = 10;
    public const int MIN_LEVELS = 60;
    public const double FIRST_LEVEL_MIN_RANDOM_WIN_RATE = 0.30;

    /// <summary>Every level measured, on up to <paramref name="threads"/> threads (the solver's levels are its own).</summary>
    public static IReadOnlyList<PackRow> Measure(IReadOnlyList<LevelData> levels, int threads, CancellationToken cancel = default)
    {
        var rows = new PackRow[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = threads, CancellationToken = cancel }, i =>
            rows[i] = new PackRow(levels[i], LevelMeasure.Of(levels[i], cancel: cancel)));
        return rows;
    }

    /// <summary>The median random and greedy win rates of each block of <see cref="BLOCK"/> levels, the last block perhaps short.</summary>
    public static IReadOnlyList<BlockMedians> Blocks(IReadOnlyList<PackRow> rows) =>
        rows.Chunk(BLOCK)
            .Select((block, i) => new BlockMedians(
                (i * BLOCK) + 1,
                (i * BLOCK) + block.Length,
                Median(block.Select(r => r.Measure.RandomWinRate)),
                Median(block.Select(r => r.Measure.GreedyWinRate))))
            .ToList();

    /// <summary>What breaks the pack's rules, one line each; empty for a sound pack.</summary>
    public static IReadOnlyList<string> Faults(IReadOnlyList<PackRow> rows)
    {
        var faults = new List<string>();
        if (rows.Count < MIN_LEVELS)
        {
            faults.Add($"the pack has {rows.Count} levels, fewer than {MIN_LEVELS}");
        }
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var level = row.Level;
            var best = row.Measure.Best;
            if (!best.Winnable || !best.Complete)
            {
                faults.Add($"level {level.Number}: the solver cannot show its best win");
            }
            else if (best.ThrowsLeft < LevelGenerator.MIN_BEST_LEFT)
            {
                faults.Add($"level {level.Number}: the best win leaves {best.ThrowsLeft} throws, fewer than {LevelGenerator.MIN_BEST_LEFT}");
            }
            else if (!level.Stars.SequenceEqual(LevelData.StarsFromBest(best.ThrowsLeft)))
            {
                faults.Add($"level {level.Number}: stars [{string.Join(", ", level.Stars)}], not [{string.Join(", ", LevelData.StarsFromBest(best.ThrowsLeft))}] from the best");
            }
            var group = LevelShape.BiggestStartingGroup(level.Grid);
            if (group >= 3)
            {
                faults.Add($"level {level.Number}: starts with {group} pieces of one kind touching");
            }
            if (!keys.TryAdd(LevelShape.Key(level.Grid), level.Number))
            {
                faults.Add($"level {level.Number}: the same grid as level {keys[LevelShape.Key(level.Grid)]} up to kinds and mirroring");
            }
        }
        if (rows.Count > 0)
        {
            var first = rows[0].Measure;
            if (first.RandomWinRate < FIRST_LEVEL_MIN_RANDOM_WIN_RATE)
            {
                faults.Add(Text($"level 1: random play wins {first.RandomWinRate:P1}, under {FIRST_LEVEL_MIN_RANDOM_WIN_RATE:P0}"));
            }
            if (first.GreedyWinRate < 1)
            {
                faults.Add(Text($"level 1: the greedy player wins {first.GreedyWinRate:P1}, not always"));
            }
        }
        var blocks = Blocks(rows);
        for (var i = 1; i < blocks.Count; i++)
        {
            var (before, after) = (blocks[i - 1], blocks[i]);
            if (after.Random > before.Random)
            {
                faults.Add(Text($"levels {after.First}-{after.Last}: random play's median win rate rises to {after.Random:P1} from {before.Random:P1}"));
            }
            if (after.Greedy > before.Greedy)
            {
                faults.Add(Text($"levels {after.First}-{after.Last}: the greedy player's median win rate rises to {after.Greedy:P1} from {before.Greedy:P1}"));
            }
        }
        return faults;
    }

    /// <summary>The table of every level, then the block medians, one line each.</summary>
    public static string Table(IReadOnlyList<PackRow> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("level  pieces  kinds  yellow  throws  best left  random wins  greedy wins  stars");
        foreach (var row in rows)
        {
            var m = row.Measure;
            text.AppendLine(Text($"{row.Level.Number,5}  {row.Level.PieceCount,6}  {row.Kinds,5}  {row.Yellow,6}  {row.Level.Throws,6}  {m.Best.ThrowsLeft,9}  {m.RandomWinRate,11:P1}  {m.GreedyWinRate,11:P1}  [{string.Join(", ", row.Level.Stars)}]"));
        }
        text.AppendLine();
        text.AppendLine("levels   median random  median greedy");
        foreach (var block in Blocks(rows))
        {
            text.AppendLine(Text($"{block.First,2}-{block.Last,-3}  {block.Random,13:P1}  {block.Greedy,13:P1}"));
        }
        return text.ToString();
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static string Text(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One level of a pack and its measure.</summary>
public sealed record PackRow(LevelData Level, LevelMeasure Measure)
{
    public int Kinds => Level.Grid.SelectMany(c => c).Distinct().Count();

    public int Yellow => Level.Grid.SelectMany(c => c).Count(k => k == ElementTypes.YELLOW);
}

/// <summary>The median win rates of levels <paramref name="First"/> to <paramref name="Last"/>.</summary>
public readonly record struct BlockMedians(int First, int Last, double Random, double Greedy);
