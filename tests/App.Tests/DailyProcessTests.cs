using System.Globalization;
using Ostrel.Levels;
using Tests.Shared;

namespace App.Tests;

/// <summary>--daily in processes of the app: the same file from two folders, and the streak across days given by --today.</summary>
public sealed class DailyProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    // Frames between two throws of a line: the longest cascade of a daily level settles well within them.
    private const int FRAMES_PER_THROW = 240;

    private readonly TempFolder _first = new("ostrel-daily-");
    private readonly TempFolder _second = new("ostrel-daily-");

    public void Dispose()
    {
        _first.Dispose();
        _second.Dispose();
    }

    [Fact]
    public void The_same_date_makes_the_same_file_in_two_data_folders()
    {
        var files = new[] { _first, _second }.Select(folder =>
        {
            RunDaily(folder.Path, 3, "--daily", "2027-01-04");
            return File.ReadAllBytes(Path.Combine(folder.Path, "daily", "2027-01-04.level.json"));
        }).ToList();

        Assert.Equal(files[0], files[1]);
    }

    [Fact]
    public void A_win_raises_the_streak_a_missed_day_starts_it_again_and_another_dates_win_earns_nothing()
    {
        Assert.Contains("streak 1 (best 1)", WinDaily("2027-01-04", "2027-01-04"), StringComparison.Ordinal);
        Assert.Contains("streak 2 (best 2)", WinDaily("2027-01-05", "2027-01-05"), StringComparison.Ordinal);
        Assert.Contains("not today's, so nothing is earned", WinDaily("2027-01-11", "2027-01-04"), StringComparison.Ordinal);
        // 2027-01-06 to 2027-01-10 were missed.
        Assert.Contains("streak 1 (best 2)", WinDaily("2027-01-11", "2027-01-11"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_planted_as_the_dates_file_stops_the_start_with_one_line_and_exit_4()
    {
        var file = Path.Combine(_first.Path, "daily", "2027-01-04.level.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.CreateSymbolicLink(file, _second.File("elsewhere.level.json"));
        File.WriteAllText(_second.File("elsewhere.level.json"), "{}");

        using var app = AppProcess.Start(_first.Path, "--headless", "--frames", "3", "--daily", "2027-01-04");
        app.WaitForExit(Limit);

        Assert.True(app.ExitCode == 4, app.Output);
        Assert.Contains($"cannot be used: {file} is a symbolic link", app.ErrorText, StringComparison.Ordinal);
        Assert.Equal("{}", File.ReadAllText(_second.File("elsewhere.level.json")));
    }

    /// <summary>Plays <paramref name="date"/>'s puzzle to a win with <paramref name="today"/> as today; returns the win's line of the log.</summary>
    private string WinDaily(string today, string date)
    {
        var options = new[] { "--today", today, "--daily", date };
        // The first run makes the file; its level, read back as the game reads it, gives the line to throw.
        RunDaily(_first.Path, 3, options);
        var name = $"daily/{date}{LevelFile.Extension}";
        var level = LevelFile.Read(File.ReadAllText(Path.Combine(_first.Path, name)), name, 0);
        var line = new LevelSolver(level).Solve().Line ?? throw new InvalidOperationException($"{name} has no winning line");
        var clicks = line.SelectMany((column, i) => new[]
        {
            "--click",
            string.Create(CultureInfo.InvariantCulture, $"{10 + (i * FRAMES_PER_THROW)}:ThrowButton#{column + 1}"),
        });
        var output = RunDaily(_first.Path, 10 + ((line.Count + 1) * FRAMES_PER_THROW), [.. options, .. clicks]);
        return output.Split('\n').SingleOrDefault(l => l.Contains($"Won the daily puzzle of {date}", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"no win of {date} was logged:\n{output}");
    }

    private static string RunDaily(string folder, int frames, params string[] options)
    {
        using var app = AppProcess.Start(folder, ["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), .. options]);
        app.WaitForExit(Limit);
        Assert.True(app.ExitCode == 0, app.Output);
        Assert.Contains("Opened the scene Scenes/Game", app.Output, StringComparison.Ordinal);
        return app.Output;
    }
}
