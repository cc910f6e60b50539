/*
 * Runs the level solver outside BenchmarkDotNet and prints what it cost or what it found, with one
 * public method per command. The timing commands go through Solve and Make, which wrap one call in
 * a per-thread allocation count and a stopwatch and return a Sample; Report turns a list of
 * samples into a spread. The two digests use no clock and print results only, one line per level
 * or day. Methods that read the level pack depend on the global resource root, so the public ones
 * set it before calling the private helpers.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrel.Daily;
using Ostrel.Levels;
using Tests.Shared;

namespace Bench.Game;

/// <summary>
/// Whole runs of the level solver, each solve on this thread so that its allocation can be read:
/// <c>solver [rounds]</c> times the pack's hardest level and a Sunday's daily level per solve, and the hint's
/// worst answer over every position on the pack's best lines (and one throw off them); <c>hint LEVEL COLUMNS
/// [rounds]</c> the answer at one position; <c>pack-digest</c> prints every pack level's best line, players'
/// rates and hints;
/// <c>daily-digest</c> prints what a year of daily levels is made of, to compare two builds line by line.
/// </summary>
internal static class SolverRun
{
    /// <summary>
    /// Day 0 of Digest. Sunday is day 6, so the daily level that Run measures is also the seventh
    /// line of the daily digest.
    /// </summary>
    private static readonly DateOnly Monday = new(2027, 1, 4);
    private static readonly DateOnly Sunday = new(2027, 1, 10);

    /// <summary>
    /// Needs at least one round, because the labels take their position counts from the first
    /// sample and Report cannot spread an empty list.
    /// </summary>
    public static void Run(int rounds)
    {
        // The global:: prefix is needed: inside Bench.Game a bare Engine would bind to the
        // namespace Bench.Engine.
        global::Engine.Content.Resources.Root = RepositoryPaths.AppResources;
        var hardest = Hardest();
        var sunday = DailyLevel.Make(Sunday).Level;
        Console.WriteLine($"hardest pack level: {hardest.Number}; Sunday {DailyLevel.DateText(Sunday)}: seed {sunday.Seed}");
        var pack = new List<Sample>();
        var daily = new List<Sample>();
        var making = new List<Sample>();
        for (var round = 0; round < rounds; round++)
        {
            pack.Add(Solve(hardest, [], LevelMeasure.MAX_POSITIONS));
            daily.Add(Solve(sunday, [], LevelMeasure.MAX_POSITIONS));
            making.Add(Make(Sunday));
        }
        Report($"pack level {hardest.Number}, positions {pack[0].Positions}", pack);
        Report($"Sunday daily, positions {daily[0].Positions}", daily);
        Report("making the Sunday daily level (every candidate solved and measured)", making);
        var (worst, where) = WorstHint();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hint worst answer: {worst.Milliseconds:F1} ms, {worst.Bytes / 1e6:F1} MB, {worst.Positions} positions, at {where}"));
    }

    /// <summary>The hint's answer at one position of a pack level (the columns played, "2,0,4"), solved again and again.</summary>
    public static void Hint(int number, string columns, int rounds)
    {
        global::Engine.Content.Resources.Root = RepositoryPaths.AppResources;
        var level = LevelPack.Get(number);
        // Empty entries are dropped, so an empty string gives no moves and the level's start is
        // solved; "2,0,4" gives [2, 0, 4]. Text that is not a whole number throws.
        var played = columns.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToList();
        // ToList makes the solves run here, once each and in order, so sample 0 really is the
        // first answer.
        var samples = Enumerable.Range(0, rounds).Select(_ => Solve(level, played, LevelSolver.DEFAULT_MAX_POSITIONS)).ToList();
        Console.WriteLine($"the first answer (its code not yet optimised): {samples[0].Milliseconds:F1} ms");
        // The first sample is kept out of the spread, so rounds must be at least 2; 20 rounds
        // report 19 samples.
        Report($"level {number} after [{columns}], positions {samples[0].Positions}", samples.Skip(1).ToList());
    }

    public static void Digest()
    {
        var lines = new string[365];
        // Days finish in any order, but each writes only its own slot, so no lock is needed and
        // the printing below stays in date order.
        Parallel.For(0, lines.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var date = Monday.AddDays(i);
            var made = DailyLevel.Make(date);
            var best = made.Measure.Best;
            // Line endings inside the level's text become spaces to keep one day on one line. The
            // R format writes a rate so that it reads back as the same double, so even a
            // last-digit change shows in a comparison.
            lines[i] = string.Create(CultureInfo.InvariantCulture,
                $"{DailyLevel.DateText(date)} {LevelFile.Write(made.Level).ReplaceLineEndings(" ")} best [{string.Join(",", best.Line ?? [])}] left {best.ThrowsLeft} positions {best.Positions} complete {best.Complete} random {made.Measure.RandomWinRate:R} greedy {made.Measure.GreedyWinRate:R}");
        });
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
    }

    /// <summary>Every pack level's best line, its players' rates, and the hint's answers along the line.</summary>
    public static void PackDigest()
    {
        global::Engine.Content.Resources.Root = RepositoryPaths.AppResources;
        foreach (var level in LevelPack.Levels)
        {
            var solver = new LevelSolver(level);
            var best = solver.Solve();
            var line = best.Line ?? [];
            // Lazy: these solves run only when the Join below reads them, after both win rates
            // have been computed on the same solver. Step 0 replays no moves, and a level without
            // a line prints no hints.
            var hints = Enumerable.Range(0, line.Count).Select(step =>
            {
                var answer = solver.Solve(line.Take(step).ToList());
                return $"{answer.Line?.FirstOrDefault()}:{answer.ThrowsLeft}:{answer.Positions}";
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level.Number} best [{string.Join(",", line)}] left {best.ThrowsLeft} positions {best.Positions} random {solver.RandomWinRate(LevelMeasure.GAMES, 1):R} greedy {solver.GreedyWinRate(LevelMeasure.GAMES, 2):R} hints {string.Join(" ", hints)}"));
        }
    }

    // The level whose solve from its start examines the most positions.
    private static LevelData Hardest()
    {
        LevelData? hardest = null;
        // Starts below any real count so that the first level is always taken. The strict
        // comparison keeps the earlier level on a tie.
        var most = -1L;
        foreach (var level in LevelPack.Levels)
        {
            var positions = new LevelSolver(level).Solve(maxPositions: LevelMeasure.MAX_POSITIONS).Positions;
            if (positions > most)
            {
                (hardest, most) = (level, positions);
            }
        }
        return hardest!;
    }

    private static (Sample Worst, string Where) WorstHint()
    {
        // Ranked by time alone: the bytes and positions returned belong to the slowest solve and
        // are not maxima of their own. Each position is timed once, so a pause during one solve
        // can decide the result.
        var worst = new Sample(0, 0, 0);
        var where = "";
        foreach (var level in LevelPack.Levels)
        {
            var line = new LevelSolver(level).Solve().Line ?? [];
            for (var step = 0; step < line.Count; step++)
            {
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    // The line's own position, and each position one throw off it.
                    var played = line.Take(step).ToList();
                    // With the line [2, 0, 4], step 1 and column 3 give the position [2, 3]: the
                    // line's first move, then a throw that leaves it.
                    if (column != line[step])
                    {
                        played.Add(column);
                    }
                    else if (step > 0 && column != 0)
                    {
                        continue;
                    }
                    Sample sample;
                    try
                    {
                        sample = Solve(level, played, LevelSolver.DEFAULT_MAX_POSITIONS);
                    }
                    catch (ArgumentException)
                    {
                        // A position the solver rejects with an ArgumentException is left out of
                        // the comparison; any other exception ends the run.
                        continue;
                    }
                    if (sample.Milliseconds > worst.Milliseconds)
                    {
                        (worst, where) = (sample, $"level {level.Number} after [{string.Join(",", played)}]");
                    }
                }
            }
        }
        return (worst, where);
    }

    private static Sample Solve(LevelData level, List<int> played, long maxPositions)
    {
        // Counts this thread's allocations only, so work moved to another thread would drop out of
        // Bytes while still adding to the time.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // A new solver for each sample puts its construction inside both figures and lets no
        // instance state carry over from the previous solve.
        var result = new LevelSolver(level).Solve(played, maxPositions);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        return new Sample(GC.GetAllocatedBytesForCurrentThread() - before, elapsed, result.Positions);
    }

    private static Sample Make(DateOnly date)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var made = DailyLevel.Make(date);
        var elapsed = clock.Elapsed.TotalMilliseconds;
        // Bytes and time cover the whole making of the level, but Positions is only that of the
        // finished level's best solve.
        return new Sample(GC.GetAllocatedBytesForCurrentThread() - before, elapsed, made.Measure.Best.Positions);
    }

    private static void Report(string what, List<Sample> samples)
    {
        // Sorts each measure separately, so the smallest allocation and the shortest time may come
        // from different rounds. The median is the element at Count / 2: of 5 values the third, of
        // 4 the third as well, with no averaging.
        string Spread(IEnumerable<double> values, string format)
        {
            var sorted = values.Order().ToList();
            return string.Join(" / ", new[] { sorted[0], sorted[sorted.Count / 2], sorted[^1] }.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
        }
        Console.WriteLine($"{what}: allocated {Spread(samples.Select(s => s.Bytes / 1e6), "F2")} MB, time {Spread(samples.Select(s => s.Milliseconds), "F1")} ms (min / median / max of {samples.Count})");
    }

    private readonly record struct Sample(long Bytes, double Milliseconds, long Positions);
}
