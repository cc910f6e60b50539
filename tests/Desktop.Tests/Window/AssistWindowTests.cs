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
    private readonly string[] _gameArgs;
    private const int COINS = 500;
    private const int UNDO_COST = 20;
    private const string Marker = "#FFD166";

    private readonly TempFolder _folder = new("ostrel-assist-window-");
    private readonly List<Rect> _lanes = [];
    private readonly Rect _coins;
    private readonly Vector2 _canvasSize;
    private readonly int _hintColumn;

    public AssistWindowTests()
    {
        XDisplay.Require();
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
        Play("before", before, frames: 120);
        Play("hinted", hinted, frames: 480, "h");
        var undoFolder = Play("undone", undone, frames: 600, "4", "ctrl+z");

        using var hint = new ScreenshotImage(hinted, _canvasSize);
        for (var column = 0; column < _lanes.Count; column++)
        {
            // The marker's outline runs just inside the lane's edge, below the pieces' tops.
            var edge = new Vector2(_lanes[column].X + 2, _lanes[column].Max.Y - 40);
            Assert.True(
                ScreenshotImage.Near(Marker, hint.At(edge), tolerance: 24) == (column == _hintColumn),
                $"lane {column} at canvas {edge} shows {hint.At(edge)}; the hint is column {_hintColumn}");
        }

        // The undo was paid for, so the throw was taken and taken back; every pixel but the coins' is as before it.
        Assert.Equal(COINS - UNDO_COST, SavedGame.Read(undoFolder).EconomyData?.SoftCoins);
        using var first = new ScreenshotImage(before, _canvasSize);
        using var last = new ScreenshotImage(undone, _canvasSize);
        var differ = new List<string>();
        for (var y = 2f; y < _canvasSize.Y; y += 4)
        {
            for (var x = 2f; x < _canvasSize.X; x += 4)
            {
                var point = new Vector2(x, y);
                if (!_coins.Contains(point) && !ScreenshotImage.Near(first.At(point), last.At(point), tolerance: 2))
                {
                    differ.Add($"{point}: {first.At(point)} -> {last.At(point)}");
                }
            }
        }
        Assert.True(differ.Count == 0, $"{differ.Count} points differ after the undo, such as {string.Join("; ", differ.Take(8))}");
    }

    public void Dispose()
    {
        _folder.Dispose();
    }

    /// <summary>Runs the game with coins in its store, the pointer resting off every control, and the keys typed one by one.</summary>
    private string Play(string name, string screenshot, int frames, params string[] keys)
    {
        var data = _folder.File(name);
        SavedGame.StoreCoins(data, COINS);
        using var app = AppProcess.Start(data, [.. _gameArgs, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", screenshot]);
        var (window, size) = Xdotool.WaitForWindow(app.Id, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        // Right of the board, below the preview: nothing there takes the pointer or lights up under it.
        Xdotool.MoveTo(window, Letterbox.Fit(_canvasSize, size).ToWindow(new Vector2(_canvasSize.X - 30, _canvasSize.Y / 2)));
        Thread.Sleep(300);
        foreach (var key in keys)
        {
            Xdotool.Key(key);
            // The throw's cascade settles before the next key.
            Thread.Sleep(2000);
        }
        app.WaitForSuccess(TimeSpan.FromSeconds(90));
        return data;
    }
}
