using System.Globalization;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Tests.Shared;

namespace App.Tests;

/// <summary>--daily in processes of the app: the same file from two folders, and the streak across days given by --today.</summary>
public sealed class DailyProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);

    // Headless frames come at most 60 a second, so a cascade of S seconds is over within S * 60 frames.
    private const int FRAMES_PER_SECOND = 60;

    // Beyond a throw's cascade: the frame the click reaches the game in, and one to spare on either side.
    private const int SPARE_FRAMES = 12;

    // The wait before each look for a match, as the game's scene sets it.
    private static readonly double s_matchCheckingSeconds = MatchCheckingSeconds();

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
        // Each throw comes once the one before has settled: a press during a cascade is dropped.
        var clicks = new List<string>();
        var frame = 10;
        foreach (var (column, matches) in line.Zip(MatchesPerThrow(level, line)))
        {
            clicks.AddRange(["--click", string.Create(CultureInfo.InvariantCulture, $"{frame}:ThrowButton#{column + 1}")]);
            frame += (int)Math.Ceiling((matches + 1) * s_matchCheckingSeconds * FRAMES_PER_SECOND) + SPARE_FRAMES;
        }
        // The frames run out only where a throw was dropped; a win ends the run at once, by the normal quit.
        using var app = AppProcess.Start(_first.Path, ["--headless", "--frames", frame.ToString(CultureInfo.InvariantCulture), .. options, .. clicks]);
        var won = app.WaitForLine(l => l.Contains($"Won the daily puzzle of {date}", StringComparison.Ordinal), Limit);
        app.Interrupt();
        app.WaitForInterruptedQuit(Limit);
        return won;
    }

    // How many matches each throw of the line sets off, played on a model of the level as the game plays it.
    private static List<int> MatchesPerThrow(LevelData level, IReadOnlyList<int> line)
    {
        var state = new InLevelState();
        using var scope = LevelStateScope.Use(state);
        var board = LevelModel.BuildBoard(level.Grid, state);
        using var thrower = LevelModel.BuildThrower(LevelModel.CreateGenerator(level.Weights, new Random(level.Seed)), level.Throws, state);
        return [.. line.Select(column =>
        {
            thrower.ThrowElementAtColumn(column);
            var matches = 0;
            while (board.AttemptMatch())
            {
                matches++;
            }
            return matches;
        })];
    }

    private static double MatchCheckingSeconds()
    {
        var scene = File.ReadAllText(Path.Combine(RepositoryPaths.AppResources, "Scenes", "Game.scene.json"));
        var value = System.Text.RegularExpressions.Regex.Match(scene, "\"_matchChekingSeconds\":\\s*([0-9.]+)");
        Assert.True(value.Success, "the game scene sets no _matchChekingSeconds");
        return double.Parse(value.Groups[1].Value, CultureInfo.InvariantCulture);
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
