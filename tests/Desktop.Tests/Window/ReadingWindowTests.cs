/*
 * Checks text size, reduced motion and the landscape layout by comparing two runs of the game
 * scene. The headless host in this process first tells where things stand and which colour the
 * first piece has; the real app then runs as a child process, is driven with keys and clicks, and
 * is judged by the pixels captured from its window. Canvas points tie the two together, turned
 * into window pixels by the letterbox. Settings pass through the store in the data folder, written
 * before the app starts or read after it has quit.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// The text size, reduced motion and the landscape layout in a real window, reached with real keys and
/// clicks. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class ReadingWindowTests : IDisposable
{
    private readonly IDisposable _display;

    /// <summary>
    /// The frame count is only a far limit: the tests end the app themselves with an interrupt,
    /// long before it is reached.
    /// </summary>
    private static readonly string[] GameArgs = ["--scene", "Scenes/Game", "--frames", "100000"];
    /// <summary>
    /// Canvas units, used with the offset below to find a cell: the centre of column 3 is 12 + 90 *
    /// 3 + 45 = 327 from the left edge of the board's elements.
    /// </summary>
    private const float Cell = 90f;
    private const float Offset = 12f;

    private readonly TempFolder _folder = new("ostrel-reading-window-");

    public ReadingWindowTests() => _display = TestDisplays.Take();

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    /// <summary>Reads the game scene's layout in the headless host, in a window of <paramref name="window"/> pixels.</summary>
    private static T Layout<T>(Vector2 window, Func<T> read, Action<HeadlessHost>? before = null)
    {
        // Held until the scene is read and the state reset. The gate does not let the same caller
        // in twice, so neither callback may call Layout or Store: it would wait for itself
        // forever.
        using var gate = ProcessStateGate.Enter();
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        try
        {
            using var host = new HeadlessHost();
            // Set before the scene loads, so that the layout is made for this window's shape.
            InputState.WindowSize = window;
            Scene.Load("Scenes/Game");
            host.Step();
            // Runs on the live scene before the draw list is built, so what it opens or throws is
            // already there when the result is read.
            before?.Invoke(host);
            UiSystem.BuildDrawList();
            // The host is disposed as this returns, so callers take out plain values such as
            // rectangles, sizes and colours, not nodes.
            return read();
        }
        finally
        {
            GameProcessState.ResetForTests();
        }
    }

    /// <summary>
    /// A name used under several parents, such as Face in both the hint and undo buttons, needs the
    /// parent given. Works only inside Layout, while the scene is loaded.
    /// </summary>
    private static Rect RectOf(string name, string? under = null) =>
        UiSystem.RectOf((under is null ? Scene.Find(name) : Scene.Find(under)!.Find(name)) ?? throw new InvalidOperationException($"No node {name}."));

    /// <summary>The centre of cell (column, row) of the board, in canvas units.</summary>
    private static Vector2 CellCentre(int column, int row)
    {
        var elements = RectOf("Elements");
        // Canvas y points up, so row 0 is the lowest. Column 3, row 2 lies at (327, 237) from the
        // corner.
        return elements.Min + new Vector2(Offset + (Cell * column) + (Cell / 2), Offset + (Cell * row) + (Cell / 2));
    }

    /// <summary>The colour of the piece the first throw at <paramref name="column"/> lands, and the row it lands in.</summary>
    private static (string Colour, int Row) FirstThrow(HeadlessHost host, int column)
    {
        var board = GameStateData.InLevelState.LevelBoard!;
        // Counted before the throw: a column holding 2 pieces fills rows 0 and 1, so the new one
        // lands in row 2.
        var row = board.GetTotalElementsAtColumn(column);
        // Columns count from 0 and keys from 1: column 3 is thrown with the 4 key.
        host.PressKey(Key.Digit1 + column);
        host.Step();
        var piece = board.GetElemntAt(column, row);
        // The view is matched by the very board piece it listens to, since colour or position
        // could fit another one. The tests then expect the app's first throw to give the same
        // colour and row.
        var view = Scene.Find("Elements")!.Children.First(n => !n.IsDestroyed && n.GetComponent<Ostrel.GameFeedback.BoardFeedback.CElementFeedbackHandler>()!.ElementListening == piece);
        return (view.GetComponent<Image>()!.Color.ToString(), row);
    }

    private static void Store(string data, Action write)
    {
        Directory.CreateDirectory(data);
        SavedGame.WithStore(data, write);
    }

    private static int StoredInt(string data, string key)
    {
        // A key that was never stored reads as -1, so a missing setting cannot pass for a real
        // value.
        var value = 0;
        Store(data, () => value = Prefs.GetInt(key, -1));
        return value;
    }

    [Fact]
    public void The_text_size_chosen_in_the_settings_grows_the_texts_and_none_spills_out_of_its_box()
    {
        var portrait = new Vector2(518, 921);
        var (canvas, menuSettings, title, boxes) = Layout(portrait, () => (
            UiSystem.DrawList.Size,
            RectOf("Settings", "MenuCanvas"),
            RectOf("Title", "HintButton"),
            new[] { RectOf("Face", "HintButton"), RectOf("Face", "UndoButton"), RectOf("ThrowsPanel"), RectOf("NextPanel"), RectOf("Coins") }));
        // A second layout, because the button is looked up with the settings panel open, while the
        // boxes above are read with it closed.
        var textSize = Layout(portrait, () => RectOf("TextSizeButton"), _ => CSettingsPanel.Open());

        var data = _folder.File("text-size");
        using var app = AppProcess.Start(data, GameArgs);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var box = Letterbox.Fit(canvas, size);
        // The pointer rests at the same spot near the right edge for both captures, so its place
        // cannot account for a difference between them.
        var rest = box.ToWindow(new Vector2(canvas.X - 30, canvas.Y / 2));
        Xdotool.MoveTo(window, rest);
        Thread.Sleep(500);
        var before = LiveCapture.Take(window, size, canvas);

        Xdotool.Key(window, "Escape");
        Thread.Sleep(300);
        Xdotool.Click(window, box.ToWindow(menuSettings.Center));
        Thread.Sleep(300);
        Xdotool.Click(window, box.ToWindow(textSize.Center));
        Thread.Sleep(300);
        Xdotool.Click(window, box.ToWindow(textSize.Center));
        Thread.Sleep(300);
        // One Escape for the settings and one for the menu: both must be gone before the second
        // capture, or they would cover the boxes compared.
        Xdotool.Key(window, "Escape");
        Thread.Sleep(300);
        Xdotool.Key(window, "Escape");
        Xdotool.MoveTo(window, rest);
        Thread.Sleep(800);
        var after = LiveCapture.Take(window, size, canvas);
        app.Interrupt();
        app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));

        // The title's light text covers about 2.25 times the pixels at 150 %.
        int Light(LiveCapture capture) => Points(title, 2).Count(p => ScreenshotImage.Near("#E0FBFC", capture.At(p), tolerance: 60));
        // The limit of 1.6 lies well under the expected 1.5 * 1.5 = 2.25, leaving room for
        // smoothed edges: 200 light points must become more than 320.
        Assert.True(Light(after) > 1.6 * Light(before), $"the Hint title has {Light(before)} light points at 100 % and {Light(after)} at 150 %");
        // Just outside the faces and panels nothing changed: no text reaches past its box.
        var spilt = boxes.SelectMany(b => Ring(b, 4)).Where(p => !ScreenshotImage.Near(before.At(p), after.At(p), tolerance: 12)).ToList();
        Assert.True(spilt.Count == 0, $"{spilt.Count} points around the boxes changed, such as {string.Join("; ", spilt.Take(6).Select(p => $"{p}: {before.At(p)} -> {after.At(p)}"))}");
        Assert.Equal(150, StoredInt(data, ReadingSettings.TEXT_SIZE_KEY));
    }

    [Fact]
    public async Task With_reduce_motion_a_throw_only_fades_in_where_it_lands_within_its_fade()
    {
        const int column = 3;
        var portrait = new Vector2(518, 921);
        var canvas = Vector2.Zero;
        var (colour, row) = ("", 0);
        var landing = Vector2.Zero;
        var path = new List<Vector2>();
        // The result is a dummy; the values leave through the captured variables, as they are
        // known only once the piece is thrown.
        Layout(portrait, () => 0, host =>
        {
            canvas = UiSystem.DrawList.Size;
            (colour, row) = FirstThrow(host, column);
            // Off the piece's symbol, inside its body.
            landing = CellCentre(column, row) - new Vector2(30, 0);
            // The empty cells above it, which a travelling piece would cross: it always covers one of their points.
            path.AddRange(Enumerable.Range(row + 1, 9 - row).Select(r => CellCentre(column, r) - new Vector2(30, 0)));
        });

        var data = _folder.File("reduce-motion");
        // Stored before the start, so the app finds the setting in its data folder.
        Store(data, () => ReadingSettings.ReduceMotion = true);
        using var app = AppProcess.Start(data, GameArgs);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        Xdotool.MoveTo(window, Letterbox.Fit(canvas, size).ToWindow(new Vector2(canvas.X - 30, canvas.Y / 2)));
        Thread.Sleep(500);
        // The landing point before the throw, against which the first trace of the piece is told.
        var empty = LiveCapture.Take(window, size, canvas).At(landing);

        // Watched from before the key goes down: the key's own call holds it for a while.
        var seen = new List<(double Seconds, string Landing, string[] Path)>();
        // Only this task adds to the list, and the test reads it only after awaiting the task, so
        // no lock is needed.
        var watching = Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
            {
                var capture = LiveCapture.Take(window, size, canvas);
                seen.Add((clock.Elapsed.TotalSeconds, capture.At(landing), [.. path.Select(capture.At)]));
            }
        });
        Xdotool.Key(window, (column + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The captures need a living window, so the app is interrupted only after the watch is
        // over.
        await watching;
        app.Interrupt();
        app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));

        var trace = string.Join("; ", seen.Select(s => $"{s.Seconds:0.000} {s.Landing}"));
        Assert.DoesNotContain(seen, s => s.Path.Any(p => ScreenshotImage.Near(colour, p, tolerance: 40)));
        // The fade is timed from the first capture that differs from the empty cell to the first
        // that shows the full colour. An index of -1 means no capture did, which the next
        // assertion turns into a failure with the trace.
        var started = seen.FindIndex(s => !ScreenshotImage.Near(empty, s.Landing, tolerance: 6));
        var full = seen.FindIndex(s => ScreenshotImage.Near(colour, s.Landing, tolerance: 12));
        Assert.True(started >= 0 && full >= started, $"the piece never came in full at {landing}: {trace}");
        // The fade, give or take a frame and a capture at each end.
        Assert.True(seen[full].Seconds - seen[started].Seconds <= ReadingSettings.FADE_SECONDS + 0.12, $"the piece took longer than its fade: {trace}");
    }

    [Fact]
    public void A_landscape_window_shows_the_side_layout_and_a_click_lands_on_the_column_under_it()
    {
        const int column = 4;
        var wide = new Vector2(1280, 720);
        var canvas = Vector2.Zero;
        var (colour, row) = ("", 0);
        var (landing, lane, throws, throwsColour) = (Vector2.Zero, default(Rect), default(Rect), "");
        Layout(wide, () => 0, host =>
        {
            canvas = UiSystem.DrawList.Size;
            lane = RectOf("Lane" + column);
            throws = RectOf("ThrowsPanel");
            throwsColour = Scene.Find("ThrowsPanel")!.GetComponent<Image>()!.Color.ToString();
            (colour, row) = FirstThrow(host, column);
            landing = CellCentre(column, row) - new Vector2(30, 0);
        });
        // The canvas keeps a height of 1280 and widens with the window: 1280 * 1280 / 720 =
        // 2275.6, rounded to 2276.
        Assert.Equal(new Vector2(2276, 1280), canvas);

        using var app = AppProcess.Start(_folder.File("landscape"), GameArgs);
        var (window, _) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var size = Xdotool.Resize(window, 1280, 720, TimeSpan.FromSeconds(10));
        // The points were read for exactly this size; in another shape they would fall on other
        // things.
        Assert.Equal(wide, size);

        // The throws panel stands left of the board, where a portrait window shows nothing but the page.
        LiveCapture.WaitForColor(window, size, canvas, throwsColour, new Vector2(throws.X + 12, throws.Max.Y - 12), "the throws panel beside the board", TimeSpan.FromSeconds(10));
        // Max.Y is the lane's top, so the click goes 60 units below it, far from where the piece
        // is looked for.
        Xdotool.Click(window, Letterbox.Fit(canvas, size).ToWindow(new Vector2(lane.Center.X, lane.Max.Y - 60)));
        LiveCapture.WaitForColor(window, size, canvas, colour, landing, $"the piece thrown by the click in lane {column + 1}", TimeSpan.FromSeconds(10));
        app.Interrupt();
        app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
    }

    private static IEnumerable<Vector2> Points(Rect rect, float step)
    {
        // Starts half a step in, so points stay inside the edges: a width of 10 with step 2 gives
        // x at 1, 3, 5, 7 and 9.
        for (var y = rect.Y + (step / 2); y < rect.Max.Y; y += step)
        {
            for (var x = rect.X + (step / 2); x < rect.Max.X; x += step)
            {
                yield return new Vector2(x, y);
            }
        }
    }

    /// <summary>Points all round <paramref name="rect"/>, <paramref name="distance"/> units outside it.</summary>
    private static IEnumerable<Vector2> Ring(Rect rect, float distance)
    {
        // Grown on all four sides, hence twice the distance in width and height: 100 wide at
        // distance 4 becomes 108, sampled at 28 points along the top and as many along the bottom.
        var outer = new Rect(rect.X - distance, rect.Y - distance, rect.Width + (2 * distance), rect.Height + (2 * distance));
        for (var x = outer.X; x <= outer.Max.X; x += 4)
        {
            yield return new Vector2(x, outer.Y);
            yield return new Vector2(x, outer.Max.Y);
        }
        for (var y = outer.Y; y <= outer.Max.Y; y += 4)
        {
            yield return new Vector2(outer.X, y);
            yield return new Vector2(outer.Max.X, y);
        }
    }
}
