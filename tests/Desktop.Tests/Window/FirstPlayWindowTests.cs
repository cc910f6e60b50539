/*
 * Plays the opening steps of a new game through the real window, using positions measured
 * beforehand. The constructor loads the map and then the game scene in one headless host and keeps
 * the rectangles of the first two level buttons, the quit button and the hint's button. Both tests
 * go through Open, which returns the window and the mapping from canvas to window positions. They
 * wait for a line of output after a click or key before going on, and the hint test also compares
 * screenshot colours.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameState.GameStateSystem;
using Ostrel.LevelMap;
using Ostrel.Tutorial;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// A new player's first minutes in a real window, with real clicks and keys: level 1's hint on the first play
/// only, a locked level's answer, and quitting from the map. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class FirstPlayWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private const string OpenedMap = "Opened the scene Scenes/Map";
    private const string FirstFrame = Engine.Desktop.DesktopHost.FirstFrameMessage;

    private readonly TempFolder _folder = new("ostrel-first-play-");
    private readonly Vector2 _canvasSize;
    private readonly Rect _level1;
    private readonly Rect _level2;
    private readonly Rect _quit;
    private readonly Rect _gotIt;

    public FirstPlayWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        // Where the layout puts things, from the same scenes in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Map");
            host.Step();
            UiSystem.BuildDrawList();
            // Destroyed nodes can still be listed among the children, so they are left out; the
            // first two that remain are taken as levels 1 and 2.
            var buttons = Scene.Find("Grid")!.Children.Where(n => !n.IsDestroyed).ToList();
            (_level1, _level2) = (UiSystem.RectOf(buttons[0]), UiSystem.RectOf(buttons[1]));
            _quit = UiSystem.RectOf(Scene.Find("QuitButton")!);
            _canvasSize = UiSystem.DrawList.Size;

            // The map's rectangles must be read before this load, since the lookups after it are
            // meant for the game scene.
            Scene.Load("Scenes/Game");
            host.Step();
            UiSystem.BuildDrawList();
            _gotIt = UiSystem.RectOf(Scene.Find("GotIt")!);
        }
        GameProcessState.ResetForTests();
    }

    [Fact]
    public void Level_1s_hint_shows_on_the_first_play_goes_at_a_click_and_is_not_shown_on_the_second()
    {
        // Both runs share this folder, which is how the second one can know that the hint was
        // already seen.
        var data = _folder.File("data");
        var first = _folder.File("first.png");
        var second = _folder.File("second.png");
        using (var app = AppProcess.Start(data, "--screenshot", first))
        {
            var (window, box) = Open(app);
            Xdotool.Click(window, box.ToWindow(_level1.Center));
            // The comma closes the number, so a line for level 10 would not match.
            app.WaitForOutput(CTutorialHint.SHOWN_PREFIX + "1,", TimeSpan.FromSeconds(30));
            Xdotool.Click(window, box.ToWindow(_gotIt.Center));
            // Waiting for this line before the interrupt makes sure the click was handled, so the
            // screenshot shows the game without the hint.
            app.WaitForOutput(CTutorialHint.PUT_AWAY_PREFIX + "1", TimeSpan.FromSeconds(10));
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }
        using (var app = AppProcess.Start(data, "--screenshot", second))
        {
            var (window, box) = Open(app);
            Xdotool.Click(window, box.ToWindow(_level1.Center));
            app.WaitForOutput(CTutorialHint.SEEN_PREFIX + "1", TimeSpan.FromSeconds(30));
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
            // Checked only after the line saying the hint was seen, when the game has already
            // decided whether to show it.
            Assert.DoesNotContain(CTutorialHint.SHOWN_PREFIX, app.Output, StringComparison.Ordinal);
        }

        using var firstShot = new ScreenshotImage(first, _canvasSize);
        using var secondShot = new ScreenshotImage(second, _canvasSize);
        // The hint's button is gone after its click, and never drawn on the second play.
        Assert.False(ScreenshotImage.Near(GotItFace, firstShot.At(OffText(_gotIt))), "the hint's button is still drawn after its click");
        Assert.False(ScreenshotImage.Near(GotItFace, secondShot.At(OffText(_gotIt))), "the hint shows on the second play");
    }

    [Fact]
    public void A_click_on_a_locked_level_says_which_win_opens_it_and_Escape_then_Quit_end_the_app_with_code_0()
    {
        // A new data folder holds no wins, so level 2 is still locked.
        using var app = AppProcess.Start(_folder.File("data"));
        var (window, box) = Open(app);

        Xdotool.Click(window, box.ToWindow(_level2.Center));
        app.WaitForOutput(CLevelMap.LOCKED_PREFIX + "2: Win level 1 to open level 2", TimeSpan.FromSeconds(10));
        Xdotool.Key(window, "Escape");
        app.WaitForOutput(CLevelMap.QUIT_ASKED_LINE, TimeSpan.FromSeconds(10));
        // Escape must only ask about quitting; the app has to be alive for the click on the quit
        // button that follows.
        Assert.False(app.HasExited);
        Xdotool.Click(window, box.ToWindow(_quit.Center));

        // No interrupt is sent in this test, so the exit has to come from that click.
        app.WaitForSuccess(TimeSpan.FromSeconds(30));
        Assert.Contains(CLevelMap.QUIT_LINE, app.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fill of the hint's button, looked for 14 units in from its left edge, where the text
    /// does not cover it.
    /// </summary>
    private const string GotItFace = "#5BC0BE";

    /// <summary>
    /// Waits for the window, the running app, the opened map and the first frame, in that order, so
    /// that a click does not arrive before the map is there. The mapping uses the window's size at
    /// this moment and would be wrong after a resize.
    /// </summary>
    private (string Window, Letterbox Box) Open(AppProcess app)
    {
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        app.WaitForOutput(OpenedMap, TimeSpan.FromSeconds(30));
        app.WaitForOutput(FirstFrame, TimeSpan.FromSeconds(30));
        return (window, Letterbox.Fit(_canvasSize, size));
    }

    // Inside a button's face, left of its text.
    private static Vector2 OffText(Rect button) => new(button.X + 14, button.Center.Y);

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }
}
