using System.Globalization;
using Ostrel.Levels;

namespace Ostrel.Daily;

/// <summary>
/// The daily puzzle of a date: one level from <see cref="LevelGenerator"/>, seeded by the date's digits alone
/// so that every machine makes the same one, easiest on Monday and hardest on Sunday within the pack's curve.
/// </summary>
public static class DailyLevel
{
    /// <summary>Monday's difficulty on the pack's curve (0 its first made level, 1 its hardest).</summary>
    public const double MONDAY_DIFFICULTY = 0.1;

    /// <summary>Sunday's difficulty on the pack's curve.</summary>
    public const double SUNDAY_DIFFICULTY = 0.9;

    /// <summary>How far above the curve's aim for its difficulty a day's random-play win rate may stand.</summary>
    public const double RANDOM_WIN_RATE_TOLERANCE = 0.15;

    private const int RETRIES = 20;

    /// <summary>The date as the daily files name it, yyyy-MM-dd.</summary>
    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The generator's seed for <paramref name="date"/>: FNV-1a over its eight digits, as a positive number.</summary>
    public static int Seed(DateOnly date)
    {
        // Written out rather than HashCode or string.GetHashCode, which differ from one process to the next.
        var hash = 2_166_136_261u;
        foreach (var digit in date.ToString("yyyyMMdd", CultureInfo.InvariantCulture))
        {
            hash = (hash ^ digit) * 16_777_619u;
        }
        return (int)(hash & int.MaxValue);
    }

    /// <summary>Where <paramref name="day"/> stands on the pack's curve: rising evenly from Monday to Sunday.</summary>
    public static double Difficulty(DayOfWeek day)
    {
        var fromMonday = ((int)day + 6) % 7;
        return MONDAY_DIFFICULTY + ((SUNDAY_DIFFICULTY - MONDAY_DIFFICULTY) * fromMonday / 6);
    }

    /// <summary>
    /// The most random play may win a level of <paramref name="day"/>: the curve's aim for the day plus the
    /// tolerance, so that no day is easier than its place in the week allows.
    /// </summary>
    public static double MaxRandomWinRate(DayOfWeek day) =>
        LevelGenerator.TargetRandomWinRate(Difficulty(day)) + RANDOM_WIN_RATE_TOLERANCE;

    /// <summary>
    /// Makes the level of <paramref name="date"/>, numbered 0 as a level outside the pack: the first proven one,
    /// seed after seed, that random play wins no more often than the day allows; after the last seed the
    /// hardest proven one.
    /// </summary>
    /// <exception cref="InvalidOperationException">No seed of the date gave a level the solver could prove.</exception>
    public static GeneratedLevel Make(DateOnly date, CancellationToken cancel = default)
    {
        var seed = Seed(date);
        var difficulty = Difficulty(date.DayOfWeek);
        var max = MaxRandomWinRate(date.DayOfWeek);
        GeneratedLevel? hardest = null;
        for (var retry = 0; retry < RETRIES; retry++)
        {
            // Unchecked: a retry's seed wraps rather than failing near int.MaxValue.
            if (new LevelGenerator(unchecked(seed + (retry * 7_919))).Generate(difficulty, cancel: cancel) is not { } made)
            {
                continue;
            }
            made.Level.Number = 0;
            if (made.Measure.RandomWinRate <= max)
            {
                return made;
            }
            if (hardest is null || made.Measure.RandomWinRate < hardest.Measure.RandomWinRate)
            {
                hardest = made;
            }
        }
        return hardest ?? throw new InvalidOperationException($"no daily level could be proven for {DateText(date)}");
    }
}
