/*
 * Checks that a daily puzzle depends on its date alone, that the file written for a date is then
 * the one played, and that a year of puzzles can be won within the limits of their weekdays. The
 * file tests point the process-wide DataFolder at a temporary folder before they load through
 * DailyPuzzle. The year test calls DailyLevel.Make directly and in parallel, passes each level to
 * Faults and compares the weekdays' medians once all levels are made.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine.Storage;
using Ostrel.Daily;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Xunit.Abstractions;

namespace Game.Tests.Daily;

/// <summary>The daily puzzle's level: the same from the date alone, kept in the data folder, proven and harder towards Sunday.</summary>
public sealed class DailyLevelTests : IDisposable
{
    /// <summary>
    /// The year test depends on this being a Monday: its medians are taken from a run of 365 days
    /// that starts here.
    /// </summary>
    private static readonly DateOnly Monday = new(2027, 1, 4);

    private readonly List<string> _folders = [];

    private readonly ITestOutputHelper _output;

    public DailyLevelTests(ITestOutputHelper output)
    {
        _output = output;
        GameProcessState.ResetForTests();
    }

    /// <summary>
    /// Runs after each test, passed or failed, and removes the temporary folders noted by
    /// NewFolder.
    /// </summary>
    public void Dispose()
    {
        GameProcessState.ResetForTests();
        foreach (var folder in _folders)
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Two_data_folders_make_byte_identical_files_for_a_date_whatever_the_culture()
    {
        var first = MadeIn(NewFolder(), "en-US");
        // A Thai culture counts years from another era: a date formatted by the culture would give another seed.
        var second = MadeIn(NewFolder(), "th-TH");

        Assert.Equal(first, second);
        // The stored file must also equal what Make and Write give directly, so loading adds
        // nothing of its own to the bytes.
        Assert.Equal(LevelFile.Write(DailyLevel.Make(Monday).Level), System.Text.Encoding.UTF8.GetString(first));
    }

    [Fact]
    public void The_dates_file_is_what_is_played_afterwards()
    {
        DataFolder.Path = NewFolder();
        var made = DailyPuzzle.Load(Monday);
        var file = DailyPuzzle.FileOf(Monday);
        Assert.Equal(Path.Combine(DataFolder.Path, "daily", "2027-01-04.level.json"), file);

        // Changing the seed alone marks the file. The next Load returns -7, so it reads the file
        // again and does not make the puzzle anew or answer from the first load.
        File.WriteAllText(file, File.ReadAllText(file).Replace($"\"seed\": {made.Seed}", "\"seed\": -7", StringComparison.Ordinal));
        Assert.Equal(-7, DailyPuzzle.Load(Monday).Seed);

        // A file that cannot be read as a level is reported and not replaced by a fresh puzzle.
        // The message names it relative to the data folder, with forward slashes.
        File.WriteAllText(file, "{}");
        var broken = Assert.Throws<Engine.Scenes.SceneFileException>(() => DailyPuzzle.Load(Monday));
        Assert.StartsWith("daily/2027-01-04.level.json: $: the member", broken.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_year_of_dates_is_proven_winnable_by_a_replayed_line_and_within_its_weekdays_bounds()
    {
        // Concurrent collections, because the loop body runs on several threads. Faults are
        // gathered instead of asserted at once, so one run lists all the dates that fail.
        var made = new ConcurrentDictionary<DateOnly, GeneratedLevel>();
        var faults = new ConcurrentBag<string>();
        Parallel.For(0, 365, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var date = Monday.AddDays(i);
            var level = DailyLevel.Make(date);
            made[date] = level;
            foreach (var fault in Faults(date, level))
            {
                faults.Add($"{DailyLevel.DateText(date)}: {fault}");
            }
        });

        // The bag's order depends on the threads; sorting the texts, which begin with the date,
        // gives the same message on each run.
        Assert.True(faults.IsEmpty, string.Join("\n", faults.Order(StringComparer.Ordinal)));
        // 365 days from a Monday hold 53 Mondays and 52 of each other weekday. Index 26 is the
        // exact middle of 53 sorted values and the upper of the two middle ones of 52, so a change
        // to the number of days must change this index too.
        double Median(DayOfWeek day, Func<LevelMeasure, double> rate) =>
            made.Where(m => m.Key.DayOfWeek == day).Select(m => rate(m.Value.Measure)).Order().ElementAt(26);
        _output.WriteLine("weekday    difficulty  median random  median greedy  most random allowed");
        foreach (var day in Enumerable.Range(0, 7).Select(i => Monday.AddDays(i).DayOfWeek))
        {
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{day,-9}  {DailyLevel.Difficulty(day),10:F2}  {Median(day, m => m.RandomWinRate),13:P1}  {Median(day, m => m.GreedyWinRate),13:P1}  {DailyLevel.MaxRandomWinRate(day),19:P1}"));
        }
        // Easier early in the week: both players win Monday's puzzles more often than Sunday's.
        Assert.True(Median(DayOfWeek.Monday, m => m.RandomWinRate) > Median(DayOfWeek.Sunday, m => m.RandomWinRate));
        Assert.True(Median(DayOfWeek.Monday, m => m.GreedyWinRate) > Median(DayOfWeek.Sunday, m => m.GreedyWinRate));
    }

    /// <summary>
    /// Yields one text for each rule the level breaks, so a level can have several. The one early
    /// stop is a missing best win, because the replay and the star check need its line.
    /// </summary>
    private static IEnumerable<string> Faults(DateOnly date, GeneratedLevel made)
    {
        var level = made.Level;
        var best = made.Measure.Best;
        if (level.Number != 0)
        {
            yield return $"numbered {level.Number}, not 0";
        }
        if (!best.Complete || best.Line is not { } line)
        {
            yield return "the solver shows no best win";
            yield break;
        }
        // A state of its own for each replay: many dates are replayed at once, and the shared
        // level state would mix them.
        var replayed = new InLevelState();
        LevelReplay.Play(level, line, replayed);
        if (replayed.CurrentGameStatus != GameStatus.VICTORY)
        {
            yield return $"the solver's line ends {replayed.CurrentGameStatus}";
        }
        replayed.Thrower?.Dispose();
        // The stars must be those derived from the best win, so the solver's result and the
        // level's thresholds cannot drift apart.
        if (best.ThrowsLeft < LevelGenerator.MIN_BEST_LEFT || !level.Stars.SequenceEqual(LevelData.StarsFromBest(best.ThrowsLeft)))
        {
            yield return $"best win leaves {best.ThrowsLeft}, stars [{string.Join(", ", level.Stars)}]";
        }
        // Three is the size from which a starting group counts as a fault; a pair is allowed.
        if (LevelShape.BiggestStartingGroup(level.Grid) >= 3)
        {
            yield return "starts with a group";
        }
        var max = DailyLevel.MaxRandomWinRate(date.DayOfWeek);
        if (made.Measure.RandomWinRate > max)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"random play wins {made.Measure.RandomWinRate:P1}, more than {max:P1} for a {date.DayOfWeek}");
        }
    }

    /// <summary>
    /// Makes the puzzle under the given culture and returns the file's bytes. The culture is put
    /// back in the finally block so that a failure does not leave it set for later code on this
    /// thread.
    /// </summary>
    private byte[] MadeIn(string folder, string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            DataFolder.Path = folder;
            DailyPuzzle.Reset();
            DailyPuzzle.Load(Monday);
            return File.ReadAllBytes(Path.Combine(folder, "daily", "2027-01-04.level.json"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The folder is noted here so that Dispose can delete it.
    /// </summary>
    private string NewFolder()
    {
        var folder = Directory.CreateTempSubdirectory("ostrel-daily-").FullName;
        _folders.Add(folder);
        return folder;
    }
}
