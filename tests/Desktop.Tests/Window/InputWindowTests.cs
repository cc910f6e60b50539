using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameFeedback.EndScreens;
using Ostrel.GameState.GameStateSystem;
using Ostrel.LevelEditor;
using Ostrel.Levels;
using Tests.Shared;
using Tests.Shared.Levels;

namespace Desktop.Tests.Window;

/// <summary>
/// Input in a real window with real xdotool events, beside a second X client (xev): clicks in the other
/// program reach nothing in the game, whether the pointer was never in the game or has left it, and leaving
/// clears the column's light and the landing copy; keys pressed 5 ms apart all count; a quick Ctrl+Z undoes;
/// a press while the board settles flashes its lane; a quick right click in the editor clears its cell.
/// Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private readonly IDisposable _display;

    // The designed level with seed 5: Red, Blue, Blue first; a Red in column 3 forms no group.
    private readonly string[] _gameArgs;
    private const string Red = "#E74C3C";
    private const string Blue = "#2E86DE";
    private const string LitLane = "#3A506B";
    private const string BusyLane = "#8A6D1F";
    private const string ButtonFace = "#5BC0BE";
    private const string StarEarned = "#F2C14E";
    private const string ConsoleActiveTab = "#00547F";
    private const int COINS = 500;
    private const int UNDO_COST = 20;
    private const float Cell = 90;
    private const float Offset = 12;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new("ostrel-input-window-");
    private readonly Rect _elements;
    private readonly Rect _frame;
    private readonly List<Rect> _buttons = [];
    private readonly Rect _replay;
    private readonly Rect _star;
    private readonly Vector2 _logTab;
    private readonly Vector2 _canvasSize;
    private readonly Vector2 _neutral;

    public InputWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        _gameArgs = ["--scene", "Scenes/Game", "--seed", "5", "--frames", "100000", "--resources", DesignedLevel.Resources(_folder)];
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            // The last level opened from the map, whose win screen has Replay and no Next level, as the level
            // that the win test adds after it.
            PlayedLevel.Current = LevelPack.Get(LevelPack.Count);
            PlayedLevel.FromMap = true;
            Scene.Load("Scenes/Game");
            host.Step();
            Scene.Find("Victory")!.SetActive(true);
            UiSystem.BuildDrawList();
            _elements = UiSystem.RectOf(Scene.Find("Elements")!);
            _frame = UiSystem.RectOf(Scene.Find("BoardFrame")!);
            _buttons.AddRange(Scene.Find("ThrowButtons")!.Children.Select(UiSystem.RectOf));
            _replay = UiSystem.RectOf(Scene.Find("Replay")!);
            _star = UiSystem.RectOf(Scene.Find("Star0")!);
            // Inside the developer console's log tab at its left end, clear of the rounded corners and the text.
            var logTab = UiSystem.RectOf(Scene.Find("LogTab")!);
            _logTab = new Vector2(logTab.X + 10, logTab.Center.Y);
            _canvasSize = UiSystem.DrawList.Size;
        }
        GameProcessState.ResetForTests();
        // Right of the board, below the preview: nothing there takes the pointer or lights up under it.
        _neutral = new Vector2(_canvasSize.X - 30, _canvasSize.Y / 2);
    }

    [Fact]
    public void Clicks_in_another_program_throw_nothing_with_the_pointer_never_in_the_game_or_after_it_left_and_leaving_clears_the_light()
    {
        using var other = OtherProgram.Open();
        other.PointInside();
        using var app = AppProcess.Start(_folder.File("data1"), _gameArgs);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        OtherProgram.AssertClearOf(window);
        // The keyboard's focus stays on the game, as with a player who only points at the other program: a
        // window without it counts as in the background, where the game draws less.
        Xdotool.Focus(window);
        var box = Letterbox.Fit(_canvasSize, size);
        WaitForColor(window, size, Blue, TileEdge(CellCentre(3, 0)), "the board's Blue at the bottom of column 3");
        var before = LiveCapture.Take(window, size, _canvasSize);

        // The pointer has never been in the game.
        other.Click();
        // Column 4 lit with the landing copy of the Red, then the pointer goes over to the other program.
        var high = CellCentre(3, 8) + new Vector2(0, 40);
        Xdotool.MoveTo(window, box.ToWindow(CellCentre(3, 8)));
        WaitForColor(window, size, LitLane, high, "lane 4 lit under the pointer");
        other.PointInside();
        WaitForColor(window, size, before.At(high), high, "lane 4 unlit once the pointer has left");
        WaitForColor(window, size, before.At(TileEdge(CellCentre(3, 1))), TileEdge(CellCentre(3, 1)), "no landing copy once the pointer has left");
        other.Click();

        // None of those clicks threw: the deal's first piece, the Red, is what a click in the game throws now,
        // and the rest of the board is as it was.
        Xdotool.QuickClick(window, box.ToWindow(_buttons[3].Center));
        WaitForColor(window, size, Red, TileEdge(CellCentre(3, 1)), "the Red thrown by the first click in the game");
        Xdotool.MoveTo(window, box.ToWindow(_neutral));
        WaitForColor(window, size, before.At(high), high, "lane 4 unlit with the pointer off the board");
        var after = LiveCapture.Take(window, size, _canvasSize);
        // The thrown tile's cell, and its rim, which reaches a little into the cells around it.
        var thrown = new Rect(CellCentre(3, 1).X - (Cell / 2) - 10, CellCentre(3, 1).Y - (Cell / 2) - 10, Cell + 20, Cell + 20);
        var differ = new List<string>();
        for (var y = _frame.Y + 3; y < _frame.Max.Y; y += 6)
        {
            for (var x = _frame.X + 3; x < _frame.Max.X; x += 6)
            {
                var point = new Vector2(x, y);
                if (!thrown.Contains(point) && !ScreenshotImage.Near(before.At(point), after.At(point), tolerance: 2))
                {
                    differ.Add($"{point}: {before.At(point)} -> {after.At(point)}");
                }
            }
        }
        Assert.True(differ.Count == 0, $"{differ.Count} points of the board changed besides the thrown Red, such as {string.Join("; ", differ.Take(6))}");
    }

    [Fact]
    public void A_click_in_another_program_does_not_press_replay_on_the_win_screen()
    {
        using var other = OtherProgram.Open();
        using var app = AppProcess.Start(_folder.File("data2"), [.. OneThrowLevel(), "--frames", "100000"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        OtherProgram.AssertClearOf(window);
        // The keyboard's focus stays on the game, as in the test above.
        Xdotool.Focus(window);
        var box = Letterbox.Fit(_canvasSize, size);
        Xdotool.Click(window, box.ToWindow(_buttons[0].Center));
        app.WaitForOutput(CLevelEndScreen.WON_PREFIX, Patience);

        WaitForColor(window, size, StarEarned, _star.Center, "the win screen's first star");

        // The pointer rests on Replay, then goes over to the other program, which gets the clicks.
        Xdotool.MoveTo(window, box.ToWindow(_replay.Center));
        Thread.Sleep(300);
        other.Click();

        // The game has read what came after the clicks once F1 has shown its console and hidden it again; the
        // win screen is still there, so they pressed nothing.
        Xdotool.Key(window, "F1");
        WaitForColor(window, size, ConsoleActiveTab, _logTab, "the developer console's marked tab");
        Xdotool.Key(window, "F1");
        WaitForColor(window, size, StarEarned, _star.Center, "the win screen's first star, still shown");
    }

    [Fact]
    public void Five_right_presses_5_ms_apart_move_the_maps_mark_five_levels()
    {
        var data = _folder.File("data3");
        using (var app = AppProcess.Start(data, "--unlock-all", "--frames", "100000"))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            Xdotool.MoveTo(window, Letterbox.Fit(_canvasSize, size).ToWindow(new Vector2(_canvasSize.X / 2, 20)));
            Xdotool.Focus(window);
            Thread.Sleep(300);
            Xdotool.Keys(5, "Right", "Right", "Right", "Right", "Right");
            Thread.Sleep(300);
            // Enter opens the marked level, which the saved game then names as the current one.
            Xdotool.Keys(0, "Return");
            Thread.Sleep(800);
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }

        Assert.Equal(6, SavedGame.Read(data).MetaData?.CurrentLevel);
    }

    [Fact]
    public void A_quick_ctrl_z_undoes_every_time()
    {
        const int Rounds = 5;
        var data = _folder.File("data4");
        SavedGame.StoreCoins(data, COINS);
        using (var app = AppProcess.Start(data, _gameArgs))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            var box = Letterbox.Fit(_canvasSize, size);
            Xdotool.MoveTo(window, box.ToWindow(_neutral));
            Xdotool.Focus(window);
            for (var i = 0; i < Rounds; i++)
            {
                Xdotool.Keys(0, "4");
                WaitForColor(window, size, Red, TileEdge(CellCentre(3, 1)), $"the Red thrown in round {i + 1}");
                WaitForColor(window, size, ButtonFace, new Vector2(_buttons[0].X + 14, _buttons[0].Center.Y), "button 1 enabled again");
                // As a player's chord: Ctrl, Z, and both up, all at once.
                Xdotool.Keys(0, "ctrl+z");
                WaitForChange(window, size, _canvasSize, Red, TileEdge(CellCentre(3, 1)), $"the Red taken back in round {i + 1}");
            }
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }

        Assert.Equal(COINS - (Rounds * UNDO_COST), SavedGame.Read(data).EconomyData?.SoftCoins);
    }

    [Fact]
    public void A_press_while_the_board_settles_is_dropped_and_flashes_its_lane()
    {
        using var app = AppProcess.Start(_folder.File("data5"), _gameArgs);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        Xdotool.MoveTo(window, Letterbox.Fit(_canvasSize, size).ToWindow(_neutral));
        Xdotool.Focus(window);
        WaitForColor(window, size, Blue, TileEdge(CellCentre(3, 0)), "the board's Blue at the bottom of column 3");
        var high = CellCentre(1, 8) + new Vector2(0, 40);
        var before = LiveCapture.Take(window, size, _canvasSize);

        // Key 2 comes 60 ms after key 4, while the Red thrown by 4 settles.
        Xdotool.Keys(60, "4", "2");
        var seen = new List<string>();
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 600)
        {
            seen.Add(LiveCapture.Take(window, size, _canvasSize).At(high));
        }

        Assert.Contains(seen, c => ScreenshotImage.Near(BusyLane, c));
        WaitForColor(window, size, before.At(high), high, "lane 2 back to its colour after the flash");
        WaitForColor(window, size, Red, TileEdge(CellCentre(3, 1)), "the Red thrown by key 4");
        var after = LiveCapture.Take(window, size, _canvasSize);
        for (var row = 0; row < 10; row++)
        {
            var point = TileEdge(CellCentre(1, row));
            Assert.True(ScreenshotImage.Near(before.At(point), after.At(point), tolerance: 2), $"column 2, row {row} changed: the dropped press threw");
        }
    }

    [Fact]
    public void A_quick_right_click_in_the_editor_clears_its_cell()
    {
        var resources = _folder.File("EditorResources");
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        var data = _folder.File("data6");
        Vector2 cell;
        Vector2 canvasSize;
        var gate = ProcessStateGate.Enter();
        GameProcessState.ResetForTests(resourcesRoot: resources, dataFolder: data);
        try
        {
            using var host = new HeadlessHost();
            EditorSession.Open(null);
            Scene.Load(EditorSession.EDITOR_SCENE);
            host.Step();
            UiSystem.BuildDrawList();
            cell = Scene.Find("Editor")!.GetComponent<CLevelEditor>()!.Grid.CellCentre(1, 0);
            canvasSize = UiSystem.DrawList.Size;
        }
        finally
        {
            GameProcessState.ResetForTests();
            gate.Dispose();
        }
        using var app = AppProcess.Start(data, "--resources", resources, "--editor");
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var box = Letterbox.Fit(canvasSize, size);
        // Off the symbol towards a corner, where only the tile's own colour shows; with the pointer over the
        // empty cell, the mark of where the brush's piece would go shows there.
        var corner = cell + new Vector2(17, 17);
        var plain = LiveCapture.Take(window, size, canvasSize).At(corner);
        Xdotool.MoveTo(window, box.ToWindow(cell));
        WaitForChange(window, size, canvasSize, plain, corner, "the mark of the cell under the pointer");
        Thread.Sleep(200);
        var empty = LiveCapture.Take(window, size, canvasSize).At(corner);
        Xdotool.ClickHere(1, quick: false);
        var painted = WaitForChange(window, size, canvasSize, empty, corner, "the painted cell");
        Assert.True(ScreenshotImage.Near(Blue, painted, tolerance: 48), $"the painted cell shows {painted}, not a Blue");

        Xdotool.ClickHere(3, quick: true);

        LiveCapture.WaitForColor(window, size, canvasSize, empty, corner, "the cell cleared by a quick right click", Patience);
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    // Two Reds in the first column, after the shipped levels: the deal's first Red thrown there wins the level.
    private string[] OneThrowLevel() => AddedLevel.Options(_folder, """
            {
              "grid": [["RED", "RED"]],
              "throws": 10,
              "weights": {"BLUE": 1, "RED": 1, "GREEN": 1},
              "seed": 5,
              "stars": [0, 1, 2]
            }
            """);

    private void WaitForColor(string window, Vector2 size, string expected, Vector2 canvasPoint, string what) =>
        LiveCapture.WaitForColor(window, size, _canvasSize, expected, canvasPoint, what, Patience);

    // Reads the window until the point shows another colour than it did; gives that colour.
    private static string WaitForChange(string window, Vector2 size, Vector2 canvasSize, string from, Vector2 canvasPoint, string what)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            var now = LiveCapture.Take(window, size, canvasSize).At(canvasPoint);
            if (!ScreenshotImage.Near(from, now))
            {
                return now;
            }
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException($"{what} at canvas {canvasPoint}: still {from} after {Patience.TotalSeconds} s.");
    }

    private Vector2 CellCentre(int column, int row) =>
        new(_elements.X + Offset + (Cell * column) + (Cell / 2), _elements.Y + Offset + (Cell * row) + (Cell / 2));

    // A point of an element tile beside its symbol, where only the tile's own colour shows.
    private static Vector2 TileEdge(Vector2 centre) => centre + new Vector2(30, 0);
}
