/*
 * Runs the app in a real window and judges the level map, a win of level 1 and the map's notice by
 * pixel colours and lines of the app's output. The constructor lays out the same scenes in a
 * headless host and keeps the rectangles of buttons, stars and notice in canvas units, along with
 * the solver's moves. The tests turn those canvas points into window points to click and to read
 * colours. xUnit builds a new instance for each test, so every test measures again and has its own
 * temp folder; runs given the same data path inside it share what the app stored there.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.EndScreens;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Ostrel.Tutorial;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// The level map in a real window as the app opens it, level 1 opened by a real click on its button, played
/// to a win by real clicks on the column buttons (the solver's best line), and the end screen with its three
/// stars. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class LevelMapWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private const string ButtonFace = "#5BC0BE";
    private const string LockShade = "#0B132BB4";
    private const string Background = "#1C2541";
    private const string StarEarned = "#F2C14E";

    private readonly TempFolder _folder = new("ostrel-map-window-");
    private readonly Rect _level1;
    private readonly Rect _level2;
    private readonly Rect _notice;
    /// <summary>
    /// Indexed by the entries of _line, so the order of the ThrowButtons children must be the
    /// solver's column order.
    /// </summary>
    private readonly List<Rect> _throwButtons = [];
    private readonly List<Rect> _stars = [];
    private readonly Rect _nextLevel;
    private readonly Vector2 _canvasSize;
    private readonly IReadOnlyList<int> _line;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public LevelMapWindowTests()
    {
        _display = TestDisplays.Take();
        // Held until the constructor returns, so the process-wide game state is changed, used and
        // reset without another holder of the gate in between.
        using var layout = ProcessStateGate.Enter();
        // Where the layout puts things, from the same scenes in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Map");
            host.Step();
            UiSystem.BuildDrawList();
            // Destroyed children can still be listed, and counting them would shift the indexes:
            // the first live child is taken as level 1, the second as level 2.
            var buttons = Scene.Find("Grid")!.Children.Where(n => !n.IsDestroyed).ToList();
            (_level1, _level2) = (UiSystem.RectOf(buttons[0]), UiSystem.RectOf(buttons[1]));
            var notice = Scene.Find("Notice")!;
            // Switched on by hand, since its place is needed whether or not there is anything to
            // report. The draw list is built again before its rectangle is read.
            notice.SetActive(true);
            UiSystem.BuildDrawList();
            _notice = UiSystem.RectOf(notice);
            _canvasSize = UiSystem.DrawList.Size;

            Scene.Load("Scenes/Game");
            host.Step();
            Scene.Find("Victory")!.SetActive(true);
            UiSystem.BuildDrawList();
            _throwButtons.AddRange(Scene.Find("ThrowButtons")!.Children.Select(UiSystem.RectOf));
            _stars.AddRange(Enumerable.Range(0, 3).Select(i => UiSystem.RectOf(Scene.Find($"Star{i}")!)));
            // Once shown, an uncapped win's panel gives up the capped line's room: the buttons move up.
            host.Step();
            UiSystem.BuildDrawList();
            _nextLevel = UiSystem.RectOf(Scene.Find("NextLevel")!);
        }
        _line = new LevelSolver(LevelPack.Get(1)).Solve().Line!;
        GameProcessState.ResetForTests();
    }

    [Fact]
    public void The_map_is_drawn_a_real_click_opens_level_1_and_its_win_shows_three_stars()
    {
        var map = _folder.File("map.png");
        var won = _folder.File("won.png");
        var data = _folder.File("data");
        // This run must end before level 1 is won on the same data folder: its picture is the one
        // that shows level 2 still locked.
        using (var app = AppProcess.Start(data, "--frames", "30", "--screenshot", map))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        // No frame limit here: the app runs until it is interrupted below, and its screenshot is
        // read only after it has quit.
        using (var app = AppProcess.Start(data, "--screenshot", won))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            var box = Letterbox.Fit(_canvasSize, size);
            Xdotool.Click(window, box.ToWindow(_level1.Center));
            // Level 1 teaches with a first-play hint: its line says the level's scene has started.
            app.WaitForLine(line => line.Contains(CTutorialHint.SHOWN_PREFIX + "1,", StringComparison.Ordinal) || line.EndsWith(CTutorialHint.SEEN_PREFIX + "1", StringComparison.Ordinal), Patience);
            for (var i = 0; i < _line.Count; i++)
            {
                Xdotool.Click(window, box.ToWindow(_throwButtons[_line[i]].Center));
                // Each throw but the last waits until the board has settled that many times. A
                // line of three throws waits for the first and second settling, then goes straight
                // on to the win's output.
                if (i < _line.Count - 1)
                {
                    app.WaitForOutput(CBoardFeedbackHandler.SETTLED_LINE, i + 1, Patience);
                }
            }
            // The space after the number keeps level 10 or 11 from passing for level 1.
            app.WaitForOutput(CLevelEndScreen.WON_PREFIX + "1 ", Patience);
            // All three stars must be on screen before the interrupt, because the saved picture
            // shows the last frame.
            foreach (var star in _stars)
            {
                LiveCapture.WaitForColor(window, size, _canvasSize, StarEarned, star.Center, "a star of the win", Patience);
            }
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }

        using var first = new ScreenshotImage(map, _canvasSize);
        AssertColor(first, ButtonFace, new Vector2(_level1.X + 20, _level1.Center.Y), "level 1's button, open");
        // Level 2's colour is pinned only by what it is not: neither an open button's face nor the
        // bare background.
        Assert.False(ScreenshotImage.Near(ButtonFace, first.At(new Vector2(_level2.X + 20, _level2.Center.Y))), "level 2's button shows open before level 1 is won");
        Assert.False(ScreenshotImage.Near(Background, first.At(new Vector2(_level2.X + 20, _level2.Center.Y))), "level 2's button is not drawn");

        using var second = new ScreenshotImage(won, _canvasSize);
        for (var i = 0; i < 3; i++)
        {
            AssertColor(second, StarEarned, _stars[i].Center, $"star {i + 1} of the win");
        }
        AssertColor(second, ButtonFace, new Vector2(_nextLevel.X + 14, _nextLevel.Center.Y), "the Next level button");
    }

    [Fact]
    public void Settings_the_store_set_aside_as_it_opened_are_named_by_the_maps_notice()
    {
        var clean = _folder.File("clean");
        var damaged = _folder.File("damaged");
        // A short headless run lets the app create its own store in each folder; the insert below
        // needs the prefs table to exist.
        foreach (var data in (string[])[clean, damaged])
        {
            using var app = AppProcess.Start(data, "--headless", "--frames", "3");
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        // An int row out of the 32-bit range, as another program could have left it.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(damaged, "prefs.db")};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            // 4294967296 is 2^32; cut to 32 bits it would become 0, an ordinary looking value.
            command.CommandText = "INSERT INTO prefs VALUES ('GameConfig', 'int', 4294967296);";
            command.ExecuteNonQuery();
        }

        // The undamaged folder is the control: with zero there, the pixels counted for the damaged
        // one come from the notice.
        Assert.Equal(0, NoticePixels(clean));
        var drawn = NoticePixels(damaged);
        Assert.True(drawn > 50, $"the notice is not drawn ({drawn} pixels off the background in {_notice})");
    }

    /// <summary>
    /// Starts the app on the folder and samples the notice's rectangle at steps of one canvas unit,
    /// counting points that differ from the background. The result counts canvas points, not window
    /// pixels: in a window smaller than the canvas, neighbouring points can fall on the same pixel
    /// and each still counts.
    /// </summary>
    private int NoticePixels(string data)
    {
        var shot = Path.Combine(data, "map.png");
        using (var app = AppProcess.Start(data, "--frames", "30", "--screenshot", shot))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        using var image = new ScreenshotImage(shot, _canvasSize);
        var count = 0;
        // Text drawn smaller than the canvas: its strokes are thin and blended, so anything but the background counts.
        for (var x = _notice.X; x < _notice.X + _notice.Width; x++)
        {
            for (var y = _notice.Y; y < _notice.Y + _notice.Height; y++)
            {
                count += ScreenshotImage.Near(Background, image.At(new Vector2(x, y)), tolerance: 24) ? 0 : 1;
            }
        }
        return count;
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    private static void AssertColor(ScreenshotImage image, string expected, Vector2 canvasPoint, string what)
    {
        var actual = image.At(canvasPoint);
        Assert.True(ScreenshotImage.Near(expected, actual), $"{what} at canvas {canvasPoint} (window {image.Box.ToWindow(canvasPoint)} of {image.Size}): expected {expected}, found {actual}.");
    }
}
