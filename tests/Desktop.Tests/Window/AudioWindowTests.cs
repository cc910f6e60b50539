/*
 * Runs the built app as a child process under a sound configuration of the test's choosing, and
 * judges it by its output lines, its log, a screenshot and the settings it saved. The constructor
 * first lays out the same scene in this process, without a window, and keeps the boxes of the
 * controls in canvas units. The tests turn those into window pixels with Letterbox.Fit and press
 * them through Xdotool. A press comes only after WaitForWindow and WaitUntilRunning, since the app
 * must be running its frames to take it. Runs end by their frame limit or by the menu's quit, and
 * WaitForSuccess then checks the exit code.
 */
using System.Numerics;
using Engine.Desktop.Audio;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.Audio;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// Sound in the real window, on a machine without a sound card: with no device the game runs and says so
/// once; with ALSA's null device as the default (the file this test writes) raylib's audio starts and the
/// window host loads and plays the sounds. Then the pause menu, its settings panel and its quit, pressed for real.
/// </summary>
public sealed class AudioWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private static readonly string[] GameArgs = ["--scene", "Scenes/Game", "--seed", "5"];
    private const string Panel = "#3A506B";

    private readonly TempFolder _folder = new("ostrel-audio-window-");
    private readonly Vector2 _canvasSize;
    private readonly Rect _throwButton;
    private readonly Rect _settingsButton;
    private readonly Rect _quitButton;
    private readonly Rect _musicToggle;
    private readonly Rect _settingsPanel;

    public AudioWindowTests()
    {
        _display = TestDisplays.Take();
        // Held to the end of the constructor, because the scene, the UI and the game state used
        // below are static and shared by the whole process. The last reset therefore still happens
        // inside the gate.
        using var layout = ProcessStateGate.Enter();
        // Where the layout puts things, from the same scene in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        // The name is thrown away; naming a type of that assembly makes the runtime load it before
        // the scene is loaded.
        _ = typeof(CPauseMenu).Assembly.GetName();
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Game");
            host.Step();
            // The panel is opened before the draw list is built, and the boxes are read after
            // both, so that the music toggle and the panel are measured as they lie when open.
            // Reading must also end before the host is disposed.
            CSettingsPanel.Open();
            UiSystem.BuildDrawList();
            _throwButton = UiSystem.RectOf(Scene.Find("ThrowButtons")!.Children[3]);
            _settingsButton = UiSystem.RectOf(Scene.Find("MenuCanvas")!.Find("Settings")!);
            _quitButton = UiSystem.RectOf(Scene.Find("MenuCanvas")!.Find("Quit")!);
            _musicToggle = UiSystem.RectOf(Scene.Find("MusicToggle")!);
            _settingsPanel = UiSystem.RectOf(Scene.Find("SettingsPanel")!.Find("Panel")!);
            _canvasSize = UiSystem.DrawList.Size;
        }
        GameProcessState.ResetForTests();
    }

    [Fact]
    public void Without_a_sound_device_the_game_runs_silent_and_says_so_in_one_line()
    {
        // A first start, then one that finds the folder's profile and so begins more before its command line.
        for (var start = 1; start <= 2; start++)
        {
            using var app = AppProcess.Start(Sound("# no sound devices at all\n"), _folder.File("data"), [.. GameArgs, "--frames", "60"]);
            app.WaitForSuccess(TimeSpan.FromSeconds(60));

            // Exactly one line may mention audio or ALSA; the next check then settles that the
            // message itself was printed.
            Assert.Single(app.OutputLines, line => line.Contains("Audio", StringComparison.OrdinalIgnoreCase) || line.Contains("ALSA", StringComparison.Ordinal));
            Assert.Contains(RaylibAudioOutput.NoDeviceMessage, app.OutputLines);
            Assert.DoesNotContain("ALSA", app.ErrorText, StringComparison.Ordinal);
            var log = File.ReadAllText(Path.Combine(_folder.Path, "data", "logs", "ostrel.log"));
            // Both starts append to one log, so the count must equal the number of starts: after
            // the second, splitting at the message gives 3 pieces, and 3 - 1 = 2.
            Assert.Equal(start, log.Split(RaylibAudioOutput.NoDeviceMessage).Length - 1);
            Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Through_the_null_device_the_window_loads_every_sound_plays_a_throw_and_its_landing_and_loops_the_music()
    {
        // The 240 frames have to cover the wait for the window, the click and the landing, because
        // the summary is checked after the app has ended.
        using var app = AppProcess.Start(Sound("pcm.!default { type null }\n"), _folder.File("data"), [.. GameArgs, "--frames", "240"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        Xdotool.Click(window, Letterbox.Fit(_canvasSize, size).ToWindow(_throwButton.Center));
        app.WaitForSuccess(TimeSpan.FromSeconds(60));

        Assert.DoesNotContain(RaylibAudioOutput.NoDeviceMessage, app.OutputLines);
        var summary = Assert.Single(app.OutputLines, line => line.StartsWith(RaylibAudioOutput.SummaryPrefix, StringComparison.Ordinal));
        // Counted from the game's own list, so adding a sound there does not break the expected
        // line.
        var effects = GameAudio.Sounds.All.Count();
        // The throw and its landing; the piece clears nothing.
        Assert.Equal($"{RaylibAudioOutput.SummaryPrefix}{effects} sounds loaded and 2 played, with the music loop playing.", summary);
        Assert.DoesNotContain("[Exception]", File.ReadAllText(Path.Combine(_folder.Path, "data", "logs", "ostrel.log")), StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_opens_the_pause_menu_whose_settings_turn_the_music_off_for_the_next_run()
    {
        var data = _folder.File("data");
        var shot = _folder.File("settings.png");
        // The block disposes of the app before its preference database is opened below.
        using (var app = AppProcess.Start(Sound("# none\n"), data, [.. GameArgs, "--frames", "300", "--screenshot", shot]))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            var box = Letterbox.Fit(_canvasSize, size);
            Xdotool.Key(window, "Escape");
            // Each pause gives the app time to show what the last press opened; a click sent too
            // early would miss its control.
            Thread.Sleep(300);
            Xdotool.Click(window, box.ToWindow(_settingsButton.Center));
            Thread.Sleep(300);
            Xdotool.Click(window, box.ToWindow(_musicToggle.Center));
            app.WaitForSuccess(TimeSpan.FromSeconds(60));
        }

        using (var image = new ScreenshotImage(shot, _canvasSize))
        {
            // Between the title and the first row: the panel itself.
            var corner = new Vector2(_settingsPanel.X + 30, _settingsPanel.Max.Y - 92);
            Assert.True(ScreenshotImage.Near(Panel, image.At(corner)), $"the settings panel at {corner}: found {image.At(corner)}");
        }
        // Entered only now, so the gate is not held while the child process runs. The order
        // matters: reset the state, put the app's store behind Prefs, and only then read
        // GameConfig, which is to come from that store.
        using var gate = ProcessStateGate.Enter();
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));
        Prefs.Use(store);
        var config = DataSaver.GameConfig;
        // Only the music's switch is off; the sound's switch and both volumes show that the click
        // changed nothing else.
        Assert.Equal((true, 0.8f, false, 0.5f), (config.Sound!.Enabled, config.Sound.Volume, config.Music!.Enabled, config.Music.Volume));
        // Runs while the store is still open and the gate still held, as using declarations are
        // disposed of at the end of the method, last one first.
        GameProcessState.ResetForTests();
    }

    [Fact]
    public void Quit_in_the_pause_menu_ends_the_app_the_normal_way()
    {
        var data = _folder.File("data");
        // Without the menu's quit this would run for hours.
        using var app = AppProcess.Start(Sound("# none\n"), data, [.. GameArgs, "--frames", "1000000"]);
        var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
        app.WaitUntilRunning(TimeSpan.FromSeconds(30));
        Xdotool.Key(window, "Escape");
        Thread.Sleep(300);
        Xdotool.Click(window, Letterbox.Fit(_canvasSize, size).ToWindow(_quitButton.Center));

        // A quit that does not work runs into this timeout, which kills the app and fails with its
        // transcript.
        app.WaitForSuccess(TimeSpan.FromSeconds(30));
        Assert.Contains(app.OutputLines, line => line.Contains("OnApplicationQuit", StringComparison.Ordinal));
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the folder and the display given back here
    /// belong to one test only.
    /// </summary>
    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    // ALSA reads only the given file; the PulseAudio client finds no server, so a desktop's own sound stays out.
    private Dictionary<string, string> Sound(string alsaConfig)
    {
        // A new name per call, since the silent test asks for a configuration twice in the same
        // folder.
        var file = Path.Combine(_folder.Path, $"alsa-{Guid.NewGuid():N}.conf");
        File.WriteAllText(file, alsaConfig);
        return new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = file,
            ["PULSE_SERVER"] = "unix:" + _folder.File("no-pulse-server"),
        };
    }
}
