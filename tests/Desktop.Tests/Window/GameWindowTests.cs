using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameState.GameStateSystem;
using Tests.Shared;
using Tests.Shared.Levels;

namespace Desktop.Tests.Window;

/// <summary>
/// The game scene in a real window (the built app as a child process, with a fixed deal): the board frame,
/// the throw buttons and the preview are on screen, and real clicks (held, or within one frame) on a
/// column's button or in its lane drop the previewed piece onto that column, a quick one that reaches a
/// stalled app together with the move before it too; hovering a lane lights it and shows where the piece
/// would land, and a press at a full column shakes it; F1 and Tab show the developer console and its pages
/// over the game. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly IDisposable _display;

    // Seed 5 deals Red, Blue, Blue first; a Red in column 3 forms no group, so it stays on screen.
    private readonly string[] _gameArgs;
    private const string Frame = "#5BC0BE";
    private const string ButtonFace = "#5BC0BE";
    private const string Red = "#E74C3C";
    private const string Blue = "#2E86DE";
    private const string LitLane = "#3A506B";
    private const string FullLane = "#4A2230";
    private const string ConsoleTab = "#3A486E";
    private const string ConsoleActiveTab = "#00547F";
    private const float LandingAlpha = 0.4f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private const float Cell = 90;
    private const float Offset = 12;

    private readonly TempFolder _folder = new("ostrel-game-window-");
    private readonly Rect _frame;
    private readonly Rect _elements;
    private readonly List<Rect> _buttons = [];
    private readonly List<Rect> _slots = [];
    private readonly List<Rect> _lanes = [];
    private readonly Vector2 _logTab;
    private readonly Vector2 _analyticsTab;
    private readonly Vector2 _canvasSize;

    public GameWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        _gameArgs = ["--scene", "Scenes/Game", "--seed", "5", "--resources", DesignedLevel.Resources(_folder)];
        // Where the layout puts things, from the same scene in the headless host.
        // The game's reset: the developer console of an earlier test's scene would make this one remove itself.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        _ = typeof(Ostrel.Testing.BoardAndThrowerCreatorTest).Assembly.GetName();
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Game");
            host.Step();
            UiSystem.BuildDrawList();
            _frame = UiSystem.RectOf(Scene.Find("BoardFrame")!);
            _elements = UiSystem.RectOf(Scene.Find("Elements")!);
            _buttons.AddRange(Scene.Find("ThrowButtons")!.Children.Select(UiSystem.RectOf));
            _slots.AddRange(Enumerable.Range(0, 3).Select(i => UiSystem.RectOf(Scene.Find($"Slot{i}")!)));
            _lanes.AddRange(Scene.Find("Lanes")!.Children.Select(UiSystem.RectOf));
            // Inside the developer console's tabs at their left ends, clear of the rounded corners and the text.
            var logTab = UiSystem.RectOf(Scene.Find("LogTab")!);
            var analyticsTab = UiSystem.RectOf(Scene.Find("AnalyticsTab")!);
            _logTab = new Vector2(logTab.X + 10, logTab.Center.Y);
            _analyticsTab = new Vector2(analyticsTab.X + 10, analyticsTab.Center.Y);
            _canvasSize = UiSystem.DrawList.Size;
        }
        GameProcessState.ResetForTests();
    }

    [Fact]
    public void The_window_shows_the_board_frame_five_buttons_and_the_preview_and_a_real_click_drops_the_piece_on_its_column()
    {
        var before = _folder.File("before.png");
        var after = _folder.File("after.png");
        using (var app = AppProcess.Start(_folder.File("data1"), [.. _gameArgs, "--frames", "30", "--screenshot", before]))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        using (var app = AppProcess.Start(_folder.File("data2"), [.. _gameArgs, "--frames", "240", "--screenshot", after]))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            Xdotool.Click(window, Letterbox.Fit(_canvasSize, size).ToWindow(_buttons[3].Center));
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }

        using var first = new ScreenshotImage(before, _canvasSize);
        AssertColor(first, Frame, new Vector2(_frame.X + 2, _frame.Center.Y), "the board frame's left edge");
        AssertColor(first, Frame, new Vector2(_frame.Max.X - 2, _frame.Center.Y), "the board frame's right edge");
        Assert.Equal(5, _buttons.Count);
        for (var i = 0; i < 5; i++)
        {
            // Left of the key number, on the button's face.
            AssertColor(first, ButtonFace, new Vector2(_buttons[i].X + 14, _buttons[i].Center.Y), $"button {i + 1}");
        }
        AssertColor(first, Red, TileEdge(_slots[0].Center), "the first preview slot");
        AssertColor(first, Blue, TileEdge(_slots[1].Center), "the second preview slot");
        AssertColor(first, Blue, TileEdge(CellCentre(3, 0)), "the piece at the bottom of column 3");
        Assert.False(ScreenshotImage.Near(Red, first.At(TileEdge(CellCentre(3, 1)))), "column 3 holds a second piece before the click");

        using var second = new ScreenshotImage(after, _canvasSize);
        AssertColor(second, Red, TileEdge(CellCentre(3, 1)), "the thrown piece on column 3");
        AssertColor(second, Blue, TileEdge(CellCentre(3, 0)), "the piece below it");
        AssertColor(second, Blue, TileEdge(_slots[0].Center), "the first preview slot after the throw");
    }

    [Fact]
    public void A_throw_drawn_only_where_the_frames_change_ends_as_a_whole_frame_of_the_same_board_shows()
    {
        // A whole last frame, drawn afresh for the screenshot, of the board after the throw at column 4.
        var whole = _folder.File("whole.png");
        using (var app = AppProcess.Start(_folder.File("data1"), [.. _gameArgs, "--frames", "240", "--screenshot", whole]))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            ThrowByKey(window, size);
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        using var reference = new ScreenshotImage(whole, _canvasSize);

        // The same throw in an open-ended window, whose moving frames draw and show only what changed.
        using var live = AppProcess.Start(_folder.File("data2"), _gameArgs);
        var (liveWindow, liveSize) = Xdotool.WaitForWindow(live, TimeSpan.FromSeconds(30));
        live.WaitUntilRunning(TimeSpan.FromSeconds(30));
        ThrowByKey(liveWindow, liveSize);
        live.WaitForOutput(CBoardFeedbackHandler.SETTLED_LINE, Patience);
        var points = new List<Vector2>();
        for (var x = 4f; x < _canvasSize.X; x += 8)
        {
            for (var y = 4f; y < _canvasSize.Y; y += 8)
            {
                points.Add(new Vector2(x, y));
            }
        }
        List<Vector2> differing = [];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            var shown = LiveCapture.Take(liveWindow, liveSize, _canvasSize);
            differing = points.Where(p => !ScreenshotImage.Near(reference.At(p), shown.At(p))).ToList();
        }
        while (differing.Count > 0 && clock.Elapsed < Patience);
        Assert.True(differing.Count == 0, $"{differing.Count} of {points.Count} points differ from the whole frame, the first at canvas {differing.FirstOrDefault()}");
        live.Interrupt();
        live.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
    }

    // Key 4 with the pointer on the throw count's panel, where nothing lights up: nothing but the motion changes.
    private void ThrowByKey(string window, Vector2 size)
    {
        Xdotool.MoveTo(window, Letterbox.Fit(_canvasSize, size).ToWindow(new Vector2(40, _canvasSize.Y - 40)));
        Xdotool.Key(window, "4");
    }

    [Fact]
    public void Quick_clicks_on_a_button_and_in_a_lane_throw_and_a_hover_lights_the_lane_and_shows_the_landing_copy()
    {
        using var app = AppProcess.Start(_folder.File("data3"), [.. _gameArgs, "--frames", "100000"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var box = Letterbox.Fit(_canvasSize, size);

        // Seed 5 deals Red, Blue, Blue: the Red onto column 3 by its button, the Blue onto column 2 by its lane.
        Xdotool.QuickClick(window, box.ToWindow(_buttons[3].Center));
        WaitForColor(window, size, Red, TileEdge(CellCentre(3, 1)), "the Red thrown by a quick click on button 4");
        // A click while the board settles is dropped by design: wait for the buttons' face to come back, however
        // slow the machine, instead of guessing how long settling takes.
        WaitForColor(window, size, ButtonFace, new Vector2(_buttons[0].X + 14, _buttons[0].Center.Y), "button 1 enabled again");
        // The click goes once the app has seen the pointer in lane 3 (the lane lights): a click read before the
        // move is another case, the stalled one below.
        Xdotool.MoveTo(window, box.ToWindow(CellCentre(2, 8)));
        WaitForColor(window, size, LitLane, CellCentre(2, 8) + new Vector2(0, 40), "lane 3 lit under the pointer");
        Xdotool.QuickClick(window, box.ToWindow(CellCentre(2, 8)));
        WaitForColor(window, size, Blue, TileEdge(CellCentre(2, 4)), "the Blue thrown by a quick click high in lane 3");
        // The landing copy shows only while a throw would be taken: once the second throw has settled.
        app.WaitForOutput(CBoardFeedbackHandler.SETTLED_LINE, 2, Patience);

        // Over lane 1, above its three pieces: the lane lights, and the next Blue shows faintly on row 3.
        Xdotool.MoveTo(window, box.ToWindow(CellCentre(0, 8)));
        WaitForColor(window, size, LitLane, CellCentre(0, 8) + new Vector2(0, 40), "the lit lane");
        WaitForColor(window, size, Blend(Blue, LitLane, LandingAlpha), TileEdge(CellCentre(0, 3)), "the landing copy of the next Blue");
    }

    [Fact]
    public void A_quick_click_made_while_the_app_is_stalled_throws_where_the_pointer_was_moved_to()
    {
        using var app = AppProcess.Start(_folder.File("data5"), [.. _gameArgs, "--frames", "100000"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var box = Letterbox.Fit(_canvasSize, size);
        Xdotool.MoveTo(window, box.ToWindow(_buttons[3].Center));
        WaitForColor(window, size, LitLane, CellCentre(3, 8) + new Vector2(0, 40), "lane 4 lit under the pointer");

        // The move to lane 3 and the click reach the app in one go after a long frame, as a stopped process
        // reads them once it goes on.
        Signal(app.Id, "STOP");
        try
        {
            Xdotool.QuickClick(window, box.ToWindow(CellCentre(2, 8)));
        }
        finally
        {
            Signal(app.Id, "CONT");
        }

        WaitForColor(window, size, Red, TileEdge(CellCentre(2, 4)), "the Red thrown by the click in lane 3");
    }

    [Fact]
    public void A_full_column_shows_as_full_and_a_press_at_it_shakes_it()
    {
        using var app = AppProcess.Start(_folder.File("data4"), [.. FullColumnLevel(), "--frames", "100000"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var box = Letterbox.Fit(_canvasSize, size);
        // Inside lane 1's right edge, between its outline and its pieces: the full lane's colour, until the
        // column swings and a piece (to the right) or lane 2 (to the left) shows there.
        var edge = new Vector2(_lanes[0].Max.X - 3, CellCentre(0, 8).Y);
        WaitForColor(window, size, FullLane, edge, "the full lane beside its pieces");

        Xdotool.QuickClick(window, box.ToWindow(_buttons[0].Center));
        var seen = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 600)
        {
            seen.Add(LiveCapture.Take(window, size, _canvasSize).At(edge));
        }

        Assert.Contains(seen, c => !ScreenshotImage.Near(FullLane, c));
        WaitForColor(window, size, FullLane, edge, "the full lane once the shake is over");
    }

    [Fact]
    public void F1_shows_the_developer_console_over_the_game_Tab_marks_the_other_page_and_F1_hides_it()
    {
        using var app = AppProcess.Start(_folder.File("data6"), [.. _gameArgs, "--frames", "100000"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        // Right of the board, clear of the console's tabs: a tab under the pointer shows a darker shade.
        Xdotool.MoveTo(window, Letterbox.Fit(_canvasSize, size).ToWindow(new Vector2(_canvasSize.X - 30, _canvasSize.Y / 2)));
        var game = LiveCapture.Take(window, size, _canvasSize).At(_logTab);
        Assert.False(ScreenshotImage.Near(ConsoleActiveTab, game), $"the game already shows the marked tab's colour at {_logTab}");

        Xdotool.Key(window, "F1");
        WaitForColor(window, size, ConsoleActiveTab, _logTab, "the log's tab, marked");
        AssertColor(LiveCapture.Take(window, size, _canvasSize), ConsoleTab, _analyticsTab, "the analytics tab");

        Xdotool.Key(window, "Tab");
        WaitForColor(window, size, ConsoleActiveTab, _analyticsTab, "the analytics tab, marked");
        AssertColor(LiveCapture.Take(window, size, _canvasSize), ConsoleTab, _logTab, "the log's tab");

        Xdotool.Key(window, "F1");
        WaitForColor(window, size, game, _logTab, "the game where the log's tab was");
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    // A level with its first column full, after the shipped ones in a copy of the app's resources; the arguments that open it.
    private string[] FullColumnLevel() => AddedLevel.Options(_folder, """
            {
              "grid": [["BLUE", "RED", "BLUE", "RED", "BLUE", "RED", "BLUE", "RED", "BLUE", "RED"], ["GREEN"]],
              "throws": 10,
              "weights": {"BLUE": 1, "RED": 1, "GREEN": 1},
              "seed": 5,
              "stars": [0, 1, 2]
            }
            """);

    private void WaitForColor(string window, Vector2 size, string expected, Vector2 canvasPoint, string what) =>
        LiveCapture.WaitForColor(window, size, _canvasSize, expected, canvasPoint, what, Patience);

    private static void Signal(int pid, string signal)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private static string Blend(string over, string under, float alpha)
    {
        var a = Color.Parse(over);
        var b = Color.Parse(under);
        byte Mix(byte x, byte y) => (byte)MathF.Round((x * alpha) + (y * (1 - alpha)));
        return new Color(Mix(a.R, b.R), Mix(a.G, b.G), Mix(a.B, b.B)).ToString();
    }

    private static void AssertColor(LiveCapture image, string expected, Vector2 canvasPoint, string what)
    {
        var actual = image.At(canvasPoint);
        Assert.True(ScreenshotImage.Near(expected, actual), $"{what} at canvas {canvasPoint}: expected {expected}, found {actual}.");
    }

    private Vector2 CellCentre(int column, int row) =>
        new(_elements.X + Offset + (Cell * column) + (Cell / 2), _elements.Y + Offset + (Cell * row) + (Cell / 2));

    // A point of an element tile beside its symbol, where only the tile's own colour shows.
    private static Vector2 TileEdge(Vector2 centre) => centre + new Vector2(30, 0);

    private static void AssertColor(ScreenshotImage image, string expected, Vector2 canvasPoint, string what)
    {
        var actual = image.At(canvasPoint);
        Assert.True(ScreenshotImage.Near(expected, actual), $"{what} at canvas {canvasPoint} (window {image.Box.ToWindow(canvasPoint)} of {image.Size}): expected {expected}, found {actual}.");
    }
}
