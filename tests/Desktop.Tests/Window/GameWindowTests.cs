using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;

namespace Desktop.Tests.Window;

/// <summary>
/// The game scene in a real window (the built app as a child process, with a fixed deal): the board frame,
/// the throw buttons and the preview are on screen, and a real click on a column's button drops the
/// previewed piece onto that column. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    // Seed 5 deals Red, Blue, Blue first; a Red in column 3 forms no group, so it stays on screen.
    private static readonly string[] GameArgs = ["--scene", "Scenes/Game", "--seed", "5"];
    private const string Frame = "#5BC0BE";
    private const string ButtonFace = "#5BC0BE";
    private const string Red = "#E74C3C";
    private const string Blue = "#2E86DE";
    private const float Cell = 90;
    private const float Offset = 12;

    private readonly string _folder = Directory.CreateTempSubdirectory("ostrel-game-window-").FullName;
    private readonly Rect _frame;
    private readonly Rect _elements;
    private readonly List<Rect> _buttons = [];
    private readonly List<Rect> _slots = [];
    private readonly Vector2 _canvasSize;

    public GameWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("DISPLAY is not set: the window tests need an X server. .ci/run starts Xvfb; by hand: `Xvfb :99 -screen 0 1280x1024x24 &` and `export DISPLAY=:99`.");
        }
        // Where the layout puts things, from the same scene in the headless host.
        EngineState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        UiSystem.Reset();
        _ = typeof(Ostrel.Testing.BoardAndThrowerCreatorTest).Assembly.GetName();
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Game");
            host.Step();
            _ = UiSystem.DrawList;
            _frame = UiSystem.RectOf(Scene.Find("BoardFrame")!);
            _elements = UiSystem.RectOf(Scene.Find("Elements")!);
            _buttons.AddRange(Scene.Find("ThrowButtons")!.Children.Select(UiSystem.RectOf));
            _slots.AddRange(Enumerable.Range(0, 3).Select(i => UiSystem.RectOf(Scene.Find($"Slot{i}")!)));
            _canvasSize = UiSystem.DrawList.Size;
        }
        UiSystem.Reset();
        EngineState.ResetForTests();
    }

    [Fact]
    public void The_window_shows_the_board_frame_five_buttons_and_the_preview_and_a_real_click_drops_the_piece_on_its_column()
    {
        var before = Path.Combine(_folder, "before.png");
        var after = Path.Combine(_folder, "after.png");
        using (var app = AppProcess.Start(Path.Combine(_folder, "data1"), [.. GameArgs, "--frames", "30", "--screenshot", before]))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        using (var app = AppProcess.Start(Path.Combine(_folder, "data2"), [.. GameArgs, "--frames", "240", "--screenshot", after]))
        {
            var (window, size) = Xdotool.WaitForWindow(app.Id, TimeSpan.FromSeconds(30));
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

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A screenshot still open by a crashed child; the temporary folder is cleaned up later.
        }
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
