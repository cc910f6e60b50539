using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameFeedback.Privacy;
using Ostrel.GameState.GameStateSystem;
using QModules.Analytics;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// The privacy page in a real window: reached from the level map's settings, usage data switched off and on,
/// and "What is sent" opened, all by real clicks. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class PrivacyWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private const string Panel = "#3A506B";
    private const string EventCard = "#1C2541";

    private readonly TempFolder _folder = new("ostrel-privacy-window-");
    private readonly Vector2 _canvasSize;
    private readonly Rect _settingsButton;
    private readonly Rect _privacyButton;
    private readonly Rect _settingsPanel;
    private readonly Rect _privacyPanel;
    private readonly Rect _usageToggle;
    private readonly Rect _whatIsSent;
    private readonly Rect _eventList;

    public PrivacyWindowTests()
    {
        _display = TestDisplays.Take();
        using var layout = ProcessStateGate.Enter();
        // Where the layout puts things, from the same scene and templates in the headless host.
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            Scene.Load("Scenes/Map");
            host.Step();
            CSettingsPanel.Open();
            CPrivacyPage.Open();
            UiSystem.BuildDrawList();
            _settingsButton = UiSystem.RectOf(Scene.Find("SettingsButton")!);
            _privacyButton = UiSystem.RectOf(Scene.Find("SettingsPanel")!.Find("Privacy")!);
            _settingsPanel = UiSystem.RectOf(Scene.Find("SettingsPanel")!.Find("Panel")!);
            _privacyPanel = UiSystem.RectOf(Scene.Find("PrivacyPanel")!);
            _usageToggle = UiSystem.RectOf(Scene.Find("UsageToggle")!);
            _whatIsSent = UiSystem.RectOf(Scene.Find("WhatIsSent")!);
            _eventList = UiSystem.RectOf(Scene.Find("EventsList")!);
            _canvasSize = UiSystem.DrawList.Size;
        }
        GameProcessState.ResetForTests();
    }

    // Inside the first row's card near its top right, where no text reaches.
    private Vector2 FirstRowCard => new(_eventList.Max.X - 30, _eventList.Max.Y - 5);

    [Fact]
    public void Real_clicks_open_the_page_switch_usage_data_off_and_on_and_list_what_is_sent()
    {
        var data = _folder.File("data");
        var shot = _folder.File("what-is-sent.png");
        using (var app = AppProcess.Start(data, "--screenshot", shot))
        {
            var (window, size) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));
            app.WaitUntilRunning(TimeSpan.FromSeconds(30));
            // The session's start is in the outbox once the module has started.
            app.WaitForLine(line => line.Contains("TrackEvent [AMPLITUDE]: LAUNCH_SESSION_STARTED", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
            // The line comes as the event is tracked; the page lists what the outbox files hold, written a moment later.
            var outbox = Path.Combine(data, "outbox");
            app.WaitFor(() => Directory.Exists(outbox) && Directory.EnumerateFiles(outbox, "*.jsonl").Any(file => new FileInfo(file).Length > 0), TimeSpan.FromSeconds(30));
            var box = Letterbox.Fit(_canvasSize, size);
            var patience = TimeSpan.FromSeconds(20);

            Xdotool.Click(window, box.ToWindow(_settingsButton.Center));
            // In the margin beside the rows, where only the panel itself is drawn.
            LiveCapture.WaitForColor(window, size, _canvasSize, Panel, new Vector2(_settingsPanel.X + 14, _settingsPanel.Center.Y), "the settings panel", patience);
            Xdotool.Click(window, box.ToWindow(_privacyButton.Center));
            // Above the settings panel's top: only the privacy page's panel reaches there.
            LiveCapture.WaitForColor(window, size, _canvasSize, Panel, new Vector2(_privacyPanel.X + 30, _privacyPanel.Max.Y - 30), "the privacy page", patience);

            Xdotool.Click(window, box.ToWindow(_usageToggle.Center));
            app.WaitForLine(line => line.Contains("Usage data is not shared", StringComparison.Ordinal), patience);
            Xdotool.Click(window, box.ToWindow(_usageToggle.Center));
            app.WaitForLine(line => line.Contains("Usage data is shared again", StringComparison.Ordinal), patience);

            Xdotool.Click(window, box.ToWindow(_whatIsSent.Center));
            var shown = app.WaitForLine(line => line.Contains("Privacy page: showing the last", StringComparison.Ordinal), patience);
            Assert.DoesNotContain("showing the last 0 events", shown, StringComparison.Ordinal);
            LiveCapture.WaitForColor(window, size, _canvasSize, EventCard, FirstRowCard, "the first event's row", patience);

            app.Interrupt();
            app.WaitForInterruptedQuit(TimeSpan.FromSeconds(30));
            Assert.DoesNotContain("[Exception]", File.ReadAllText(Path.Combine(data, "logs", "ostrel.log")), StringComparison.Ordinal);
        }

        using (var image = new ScreenshotImage(shot, _canvasSize))
        {
            Assert.True(ScreenshotImage.Near(EventCard, image.At(FirstRowCard)), $"the first event's row at {FirstRowCard}: found {image.At(FirstRowCard)}");
        }
        using var gate = ProcessStateGate.Enter();
        GameProcessState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using var store = SqlitePreferenceStore.Open(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));
        Assert.Equal(1, store.GetInt(AnalyticsModule.SHARE_USAGE_DATA_KEY, -1));
        GameProcessState.ResetForTests();
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }
}
