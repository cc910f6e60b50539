using System.Numerics;
using Engine.Content;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// Opens the demo scene in a real window (the built app as a child process), checks the screenshot's pixels
/// where the layout puts the shapes, and clicks the button with a real pointer. Needs an X server: .ci/run
/// starts Xvfb; by hand, run <c>Xvfb :99 -noreset &amp;</c> and set DISPLAY=:99.
/// </summary>
public sealed class DemoWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private readonly TempFolder _folder = new("ostrel-window-");
    private readonly Dictionary<string, Rect> _layout = [];
    private Vector2 _canvasSize;

    public DemoWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        ReadLayout();
    }

    [Fact]
    public void The_demo_scene_shows_its_shapes_where_the_layout_puts_them()
    {
        var shot = _folder.File("demo.png");
        using (var app = AppProcess.Start(_folder.File("data"), "--scene", "Scenes/Demo", "--frames", "20", "--screenshot", shot))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }

        using var image = new ScreenshotImage(shot, _canvasSize);
        var expected = new Dictionary<string, string>
        {
            ["Red Circle"] = "#E8505B",
            ["Green Diamond"] = "#3CC47C",
            ["Yellow Triangle"] = "#F5C542",
            ["Blue Hexagon"] = "#3D8BFD",
            ["Purple Star"] = "#A66CFF",
            ["Lamp"] = "#4A5168",
        };
        foreach (var (name, color) in expected)
        {
            AssertColor(image, color, _layout[name].Center, name);
        }
        // The button's fill, left of its text; the background in a corner; the letterbox bars beside the canvas.
        var button = _layout["Button"];
        AssertColor(image, "#3D8BFD", new Vector2(button.X + 25, button.Center.Y), "Button");
        AssertColor(image, "#182033", new Vector2(15, 15), "Background");
        // Between two shapes of the row there is only background.
        AssertColor(image, "#182033", new Vector2((_layout["Red Circle"].Max.X + _layout["Green Diamond"].X) / 2, _layout["Red Circle"].Center.Y), "gap");
    }

    [Fact]
    public void A_real_click_on_the_button_counts_and_lights_the_lamp()
    {
        var before = _folder.File("before.png");
        var after = _folder.File("after.png");
        using (var app = AppProcess.Start(_folder.File("data1"), "--scene", "Scenes/Demo", "--frames", "20", "--screenshot", before))
        {
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }
        using (var app = AppProcess.Start(_folder.File("data2"), "--scene", "Scenes/Demo", "--frames", "300", "--screenshot", after))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            var box = Engine.Ui.Layout.Letterbox.Fit(_canvasSize, size);
            Xdotool.Click(window, box.ToWindow(_layout["Button"].Center));
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }

        using var first = new ScreenshotImage(before, _canvasSize);
        using var second = new ScreenshotImage(after, _canvasSize);
        AssertColor(first, "#4A5168", _layout["Lamp"].Center, "Lamp before the click");
        AssertColor(second, "#3CC47C", _layout["Lamp"].Center, "Lamp after one click");
        // "Clicks: 0" became "Clicks: 1": the last character's pixels changed.
        var counter = _layout["Counter"];
        Assert.True(DiffersAlong(first, second, counter), "The counter's text did not change on screen.");
    }

    [Fact]
    public void A_still_window_sleeps_between_the_tickers_beats_and_wakes_on_time_for_each_and_at_once_for_a_real_click()
    {
        // Open-ended, as a player runs it: a run of so many frames never sleeps.
        using var app = AppProcess.Start(_folder.File("data"), "--scene", "Scenes/Demo");
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));

        // The ticker's routine waits a second of game time between beats: each one needs the window woken.
        var second = FramesAtTick(app, 2);
        var fourth = FramesAtTick(app, 4);
        // Awake, two seconds are some 120 frames; asleep, a few for each beat.
        Assert.InRange(fourth - second, 1, 30);

        var box = Engine.Ui.Layout.Letterbox.Fit(_canvasSize, size);
        Xdotool.Click(window, box.ToWindow(_layout["Button"].Center));
        LiveCapture.WaitForColor(window, size, _canvasSize, "#3CC47C", _layout["Lamp"].Center, "the lamp after a click on a still window", TimeSpan.FromSeconds(10));
        app.Interrupt();
        app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
    }

    private static int FramesAtTick(AppProcess app, int tick)
    {
        var line = app.WaitForLine(l => l.Contains($"Demo tick {tick} after ", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        var words = line.Split(' ');
        return int.Parse(words[Array.IndexOf(words, "after") + 1], System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        using (ProcessStateGate.Enter())
        {
            EngineState.ResetForTests();
        }
        _folder.Dispose();
        _display.Dispose();
    }

    // Where the layout puts each node, from the same scene file in the headless host.
    private void ReadLayout()
    {
        EngineState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        // Scene files name the app's component types; the app's assembly must be loaded to find them.
        _ = typeof(Ostrel.App.Demo.CDemoClickCounter).Assembly.GetName();
        using var host = new HeadlessHost();
        Scene.Load("Scenes/Demo");
        host.Step();
        UiSystem.BuildDrawList();
        foreach (var command in UiSystem.DrawList.Commands)
        {
            if (command.Source is Component component && command.Kind != DrawKind.Text)
            {
                _layout[component.Node.Name] = command.Rect;
            }
            else if (command.Source is Label label)
            {
                _layout[label.Node.Name] = UiSystem.RectOf(label.Node);
            }
        }
        _canvasSize = UiSystem.DrawList.Size;
    }

    private static bool DiffersAlong(ScreenshotImage first, ScreenshotImage second, Rect rect)
    {
        for (var x = rect.X; x < rect.Max.X; x += 2)
        {
            for (var y = rect.Y + 4; y < rect.Max.Y - 4; y += 4)
            {
                if (first.At(new Vector2(x, y)) != second.At(new Vector2(x, y)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void AssertColor(ScreenshotImage image, string expected, Vector2 canvasPoint, string what)
    {
        var actual = image.At(canvasPoint);
        Assert.True(ScreenshotImage.Near(expected, actual), $"{what} at canvas {canvasPoint} (window {image.Box.ToWindow(canvasPoint)} of {image.Size}): expected {expected}, found {actual}.");
    }
}
