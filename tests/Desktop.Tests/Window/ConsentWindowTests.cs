/*
 * Checks the two consent popups by running the app as a separate process and clicking it from
 * outside. The constructor first lays out both popups in a headless host and keeps the canvas
 * points of their Accept buttons with the canvas size. A test then fits that canvas to the real
 * window, turns the points into window positions and clicks once the app's output names the popup.
 * One test reads the events back from the data folder, the other from a local collector server.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Layout;
using Newtonsoft.Json.Linq;
using QModules;
using Tests.Shared;
using Tests.Shared.Collector;

namespace Desktop.Tests.Window;

/// <summary>
/// The consent questions of --ask-consent in a real window on a fresh data folder, answered with real clicks:
/// each popup's display and answer reach analytics once. Needs an X server, as <see cref="DemoWindowTests"/> says.
/// </summary>
public sealed class ConsentWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new("ostrel-consent-window-");
    private readonly Vector2 _legalAccept;
    private readonly Vector2 _adsAccept;
    private readonly Vector2 _canvasSize;

    public ConsentWindowTests()
    {
        _display = TestDisplays.Take();
        // Held until the constructor returns, so it covers both resets and the headless layout
        // between them.
        using var layout = ProcessStateGate.Enter();
        // Where the popups put their Accept buttons, from the shipped templates in the headless host.
        ModuleState.ResetForTests(resourcesRoot: Path.Combine(AppContext.BaseDirectory, "Resources"));
        using (var host = new HeadlessHost())
        {
            _legalAccept = AcceptButtonOf("User Consent/Legal Terms Popup", host);
            _adsAccept = AcceptButtonOf("User Consent/Personalized Ads Popup", host);
            _canvasSize = UiSystem.DrawList.Size;
        }
        ModuleState.ResetForTests();
    }

    [Fact]
    public void Both_questions_asked_at_start_are_answered_with_real_clicks_and_each_popup_is_reported_once()
    {
        var data = _folder.File("data");
        // The run ends by itself after 480 frames, about eight seconds at 60 a second, so both
        // clicks must land within that time.
        using (var app = AppProcess.Start(data, "--scene", "Scenes/Game", "--ask-consent", "--frames", "480"))
        {
            var (window, size) = Xdotool.WaitForWindow(app, Limit);
            app.WaitUntilRunning(Limit);
            var box = Letterbox.Fit(_canvasSize, size);
            app.WaitForOutput("Legal Terms shown", Limit);
            Xdotool.Click(window, box.ToWindow(_legalAccept));
            app.WaitForOutput("Personalized Ads shown", Limit);
            Xdotool.Click(window, box.ToWindow(_adsAccept));
            app.WaitForOutput("Personalized Ads button pressed: ACCEPT", Limit);
            app.WaitForSuccess(Limit);
        }

        // Read only after the app has exited. The file holds one JSON object a line; a shown event
        // without a button yields "POPUP_SCREEN_SHOWN consent " and the trim drops the last space.
        var popups = File.ReadAllLines(Path.Combine(data, "outbox", "amplitude-sent.jsonl"))
            .Select(JObject.Parse)
            .Where(e => ((string)e["event_type"]!).StartsWith("POPUP_SCREEN_", StringComparison.Ordinal))
            .Select(e => $"{e["event_type"]} {e["event_properties"]!["name"]} {e["event_properties"]!["button"]}".TrimEnd());
        // Compares the whole sequence, so a repeated, missing or reordered popup event fails.
        Assert.Equal(
            [
                "POPUP_SCREEN_SHOWN consent",
                "POPUP_SCREEN_CLICKED consent accept",
                "POPUP_SCREEN_SHOWN personalized_ads",
                "POPUP_SCREEN_CLICKED personalized_ads accept",
            ],
            popups);
    }

    [Fact]
    public async Task With_delivery_configured_the_game_asks_by_itself_and_the_events_go_once_the_terms_are_accepted()
    {
        // Started before the app copy is made, because the copy needs the server's endpoint.
        var server = await CollectorServer.StartAsync();
        try
        {
            var appFile = DeliveringAppCopy.Make(_folder.File("app"), server.Endpoint, "window-test-key");
            var data = _folder.File("data");
            using (var app = AppProcess.StartFrom(appFile, data, "--scene", "Scenes/Game", "--frames", "480"))
            {
                var (window, size) = Xdotool.WaitForWindow(app, Limit);
                app.WaitUntilRunning(Limit);
                var box = Letterbox.Fit(_canvasSize, size);
                app.WaitForOutput("Legal Terms shown", Limit);
                // The first popup is still unanswered here, so nothing may have reached the server
                // yet.
                Assert.Empty(server.Received);
                Xdotool.Click(window, box.ToWindow(_legalAccept));
                app.WaitForOutput("Personalized Ads shown", Limit);
                Xdotool.Click(window, box.ToWindow(_adsAccept));
                app.WaitForSuccess(Limit);
            }

            var sent = server.Received.Where(r => r.Path == "/2/httpapi").SelectMany(r => r.Json["events"]!).Select(e => (string)e["event_type"]!).ToList();
            Assert.Contains("POPUP_SCREEN_CLICKED", sent);
            Assert.Contains("LAUNCH_SESSION_COMPLETED", sent);
            // The file must exist and be empty: ReadAllText throws on a missing one, and leftover
            // text would mean events still waiting.
            Assert.Equal("", File.ReadAllText(Path.Combine(data, "outbox", "amplitude.jsonl")));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    /// <summary>
    /// Puts the popup on a fresh canvas and steps the host once so that the button has a rectangle
    /// to read. The canvas is destroyed and stepped again before the next popup uses the same host.
    /// </summary>
    private static Vector2 AcceptButtonOf(string popupTemplate, HeadlessHost host)
    {
        var canvas = Node.Instantiate(Templates.Load("User Consent/Canvas"));
        Node.Instantiate(Templates.Load(popupTemplate), canvas);
        host.Step();
        var centre = UiSystem.RectOf(canvas.Find("Accept Button")!).Center;
        canvas.Destroy();
        host.Step();
        return centre;
    }
}
