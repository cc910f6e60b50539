using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Tests.Shared;
using Tests.Shared.Levels;

namespace Desktop.Tests.Window;

/// <summary>
/// Hint and undo in a real window, asked by real keys: H lights the column that the solver's best line
/// throws into first, and Ctrl+Z after a throw brings back exactly the pixels of the position before it.
/// Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class AssistWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private readonly string[] _gameArgs;
    private const int COINS = 500;
    private const int UNDO_COST = 20;
    private const string Marker = "#FFD166";

    private readonly TempFolder _folder = new("ostrel-assist-window-");
    private readonly List<Rect> _lanes = [];
    private readonly Rect _coins;
    private readonly Vector2 _canvasSize;
    private readonly int _hintColumn;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public AssistWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        _gameArgs = ["--scene", "Scenes/Game", "--resources", DesignedLevel.Resources(_folder)];
        // Where the layout puts things, and the solver's first column, from the same scene in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Game");
            host.Step();
            UiSystem.BuildDrawList();
            _lanes.AddRange(Scene.Find("Lanes")!.Children.Select(UiSystem.RectOf));
            _coins = UiSystem.RectOf(Scene.Find("Coins")!);
            _canvasSize = UiSystem.DrawList.Size;
        }
        _hintColumn = new LevelSolver(DesignedLevel.Read()).Solve().Line![0];
        GameProcessState.ResetForTests();
    }

    [Fact]
    public void H_lights_the_hinted_column_and_ctrl_z_after_a_throw_restores_the_pixels_of_the_position_before_it()
    {
        var before = _folder.File("before.png");
        var hinted = _folder.File("hinted.png");
        var undone = _folder.File("undone.png");
        Play("before", before);
        using var first = new ScreenshotImage(before, _canvasSize);
        Play("hinted", hinted, (_, window, size) =>
            LiveCapture.WaitForColor(window, size, _canvasSize, Marker, HintEdge(_hintColumn), "the hint's marker", Patience),
            "h");
        var undoFolder = Play("undone", undone, (app, window, size) =>
        {
            // Each key once the window shows what it asks for: the board as at the start, the throw settled.
            WaitForStart(first, window, size);
            Xdotool.Key("4");
            app.WaitForOutput(Ostrel.GameFeedback.BoardFeedback.CBoardFeedbackHandler.SETTLED_LINE, Patience);
            Xdotool.Key("ctrl+z");
            WaitForStart(first, window, size);
        });

        using var hint = new ScreenshotImage(hinted, _canvasSize);
        for (var column = 0; column < _lanes.Count; column++)
        {
            var edge = HintEdge(column);
            Assert.True(
                ScreenshotImage.Near(Marker, hint.At(edge), tolerance: 24) == (column == _hintColumn),
                $"lane {column} at canvas {edge} shows {hint.At(edge)}; the hint is column {_hintColumn}");
        }

        // The undo was paid for, so the throw was taken and taken back; every pixel but the coins' is as before it.
        Assert.Equal(COINS - UNDO_COST, SavedGame.Read(undoFolder).EconomyData?.SoftCoins);
        using var last = new ScreenshotImage(undone, _canvasSize);
        var differ = Differences(first.At, last.At);
        Assert.True(differ.Count == 0, $"{differ.Count} points differ after the undo, such as {string.Join("; ", differ.Take(8))}");
    }

    // The marker's outline runs just inside the lane's edge, below the pieces' tops.
    private Vector2 HintEdge(int column) => new(_lanes[column].X + 2, _lanes[column].Max.Y - 40);

    // The points on a 4-unit grid, the coins' box left out, where two pictures of the canvas differ.
    private List<string> Differences(Func<Vector2, string> expected, Func<Vector2, string> actual)
    {
        var differ = new List<string>();
        for (var y = 2f; y < _canvasSize.Y; y += 4)
        {
            for (var x = 2f; x < _canvasSize.X; x += 4)
            {
                var point = new Vector2(x, y);
                if (!_coins.Contains(point) && !ScreenshotImage.Near(expected(point), actual(point), tolerance: 2))
                {
                    differ.Add($"{point}: {expected(point)} -> {actual(point)}");
                }
            }
        }
        return differ;
    }

    private void WaitForStart(ScreenshotImage start, string window, Vector2 size)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<string> differ;
        while ((differ = Differences(start.At, LiveCapture.Take(window, size, _canvasSize).At)).Count > 0)
        {
            Assert.True(clock.Elapsed < Patience, $"the window never showed the start's board: {differ.Count} points differ, such as {string.Join("; ", differ.Take(8))}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    /// <summary>
    /// Runs the game with coins in its store and the pointer resting off every control, types the keys one by
    /// one and waits for what they ask for (a still start with none), then quits with its screenshot.
    /// </summary>
    private string Play(string name, string screenshot, Action<AppProcess, string, Vector2>? waitForKeys = null, params string[] keys)
    {
        var data = _folder.File(name);
        SavedGame.StoreCoins(data, COINS);
        using var app = AppProcess.Start(data, [.. _gameArgs, "--screenshot", screenshot, .. waitForKeys is null ? (string[])["--frames", "120"] : []]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        // Right of the board, below the preview: nothing there takes the pointer or lights up under it.
        Xdotool.MoveTo(window, Letterbox.Fit(_canvasSize, size).ToWindow(new Vector2(_canvasSize.X - 30, _canvasSize.Y / 2)));
        if (waitForKeys is null)
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
            return data;
        }
        foreach (var key in keys)
        {
            Xdotool.Key(key);
        }
        waitForKeys(app, window, size);
        app.Interrupt();
        app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        return data;
    }
}
