using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;

namespace Desktop.Tests.Window;

/// <summary>
/// The developer console in a real window over the game scene, driven by real keys: F1 shows it with the log's
/// tab marked, Tab marks the analytics tab, F1 hides it again. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class ConsoleWindowTests : IDisposable
{
    private const string Tab = "#3A486E";
    private const string ActiveTab = "#0078AA";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("ostrel-console-window-").FullName;
    private readonly Vector2 _logTab;
    private readonly Vector2 _analyticsTab;
    private readonly Vector2 _canvasSize;

    public ConsoleWindowTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("DISPLAY is not set: the window tests need an X server. .ci/run starts Xvfb; by hand: `Xvfb :99 -screen 0 1280x1024x24 &` and `export DISPLAY=:99`.");
        }
        // Where the console puts its tabs, from the same scene in the headless host; inside each tab's left
        // end, clear of its rounded corners and its text.
        EngineState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        _ = typeof(Ostrel.DevConsole.CDeveloperConsole).Assembly.GetName();
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Game");
            host.Step();
            var log = UiSystem.RectOf(Scene.Find("LogTab")!);
            var analytics = UiSystem.RectOf(Scene.Find("AnalyticsTab")!);
            _logTab = new Vector2(log.X + 10, log.Center.Y);
            _analyticsTab = new Vector2(analytics.X + 10, analytics.Center.Y);
            _canvasSize = UiSystem.DrawList.Size;
        }
        EngineState.ResetForTests();
    }

    [Fact]
    public void F1_shows_the_console_over_the_game_Tab_marks_the_other_page_and_F1_hides_it()
    {
        using var app = AppProcess.Start(Path.Combine(_folder, "data"), "--scene", "Scenes/Game", "--frames", "100000");
        var (window, size) = Xdotool.WaitForWindow(app.Id, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        var game = LiveCapture.Take(window, size, _canvasSize).At(_logTab);
        Assert.False(ScreenshotImage.Near(ActiveTab, game), $"the game already shows the marked tab's colour at {_logTab}");

        Xdotool.Key(window, "F1");
        WaitForColor(window, size, ActiveTab, _logTab, "the log's tab, marked");
        AssertColor(window, size, Tab, _analyticsTab, "the analytics tab");

        Xdotool.Key(window, "Tab");
        WaitForColor(window, size, ActiveTab, _analyticsTab, "the analytics tab, marked");
        AssertColor(window, size, Tab, _logTab, "the log's tab");

        Xdotool.Key(window, "F1");
        WaitForColor(window, size, game, _logTab, "the game where the log's tab was");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void WaitForColor(string window, Vector2 size, string expected, Vector2 canvasPoint, string what) =>
        LiveCapture.WaitForColor(window, size, _canvasSize, expected, canvasPoint, what, Patience);

    private void AssertColor(string window, Vector2 size, string expected, Vector2 canvasPoint, string what)
    {
        var actual = LiveCapture.Take(window, size, _canvasSize).At(canvasPoint);
        Assert.True(ScreenshotImage.Near(expected, actual), $"{what} at canvas {canvasPoint}: expected {expected}, found {actual}.");
    }
}
