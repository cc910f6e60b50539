using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Meta;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// The settings' language button pressed by a real click on the level map: the game speaks German at once, and
/// the next start does too. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class LanguageChoiceWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private const string ButtonFace = "#5BC0BE";

    private readonly TempFolder _folder = new("ostrel-language-window-");
    private readonly Rect _settingsButton;
    private readonly Rect _languageButton;
    private readonly System.Numerics.Vector2 _canvasSize;

    public LanguageChoiceWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        // Where the layout puts the two buttons, from the same scene and template in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Map");
            host.Step();
            CSettingsPanel.Open();
            host.Step();
            UiSystem.BuildDrawList();
            _settingsButton = UiSystem.RectOf(Scene.Find("SettingsButton")!);
            _languageButton = UiSystem.RectOf(Scene.Find("Language")!);
            _canvasSize = UiSystem.DrawList.Size;
        }
        GameProcessState.ResetForTests();
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void A_click_on_the_language_button_speaks_the_next_language_now_and_at_the_next_start()
    {
        var data = _folder.File("data");
        var shot = _folder.File("german.png");
        var environment = new Dictionary<string, string> { ["LC_ALL"] = "en_US.UTF-8" };
        using (var app = AppProcess.Start(environment, data))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            app.WaitForOutput(LanguageChoice.APPLIED_PREFIX + "en", TimeSpan.FromSeconds(30));
            var box = Letterbox.Fit(_canvasSize, size);
            Xdotool.Click(window, box.ToWindow(_settingsButton.Center));
            // The panel is up once its button's face shows over the map's shade.
            LiveCapture.WaitForColor(window, size, _canvasSize, ButtonFace, new System.Numerics.Vector2(_languageButton.X + 12, _languageButton.Center.Y), "the language button", TimeSpan.FromSeconds(10));
            Xdotool.Click(window, box.ToWindow(_languageButton.Center));
            app.WaitForOutput(LanguageChoice.CHOSEN_PREFIX + "de", TimeSpan.FromSeconds(30));
            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
        }

        using var again = AppProcess.Start(environment, data, "--frames", "30", "--screenshot", shot);
        again.WaitForSuccess(TimeSpan.FromSeconds(60));
        Assert.Contains(LanguageChoice.APPLIED_PREFIX + "de", again.OutputLines);
    }
}
