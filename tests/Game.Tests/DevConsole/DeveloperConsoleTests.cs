/*
 * Drives the developer console inside the loaded game scene and reads what it shows through
 * VisibleRows and the draw list. Tests load the scene, open the console with F1, cause log lines
 * or analytics events, step the host so that the console redraws, and then compare rows. Time
 * moves only as the tests step the host, except for the delivery test, which also waits for work
 * done outside the frames.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Timing;
using Game.Tests.Front;
using Microsoft.Extensions.Time.Testing;
using Ostrel.DevConsole;
using Ostrel.GameFeedback.Menus;
using QModules.Analytics;
using Sdks.Delivery;
using Tests.Shared.StandIns;

namespace Game.Tests.DevConsole;

/// <summary>The developer console in the game scene: its key, its pages and its survival of scene loads.</summary>
public sealed class DeveloperConsoleTests : GameSceneTest
{
    /// <summary>
    /// Looked up anew on each use, so a test can tell whether the console found after a scene load
    /// is the same object.
    /// </summary>
    private static CDeveloperConsole Console => Scene.Find("DeveloperConsole")!.GetComponent<CDeveloperConsole>()!;

    [Fact]
    public void F1_shows_and_hides_the_console_which_outlives_a_scene_load_as_the_only_one()
    {
        LoadGame(1);
        var console = Console;
        Assert.False(console.IsShown);

        PressKey(Key.F1);
        Assert.True(console.IsShown);

        Scene.Load("Scenes/Game");
        Host.Step(2);
        Assert.Same(console, Console);
        // Roots may still list a destroyed node, so those are left out of the count; a second
        // living console from the reloaded scene would fail here.
        Assert.Single(Scene.Roots, n => n.Name == "DeveloperConsole" && !n.IsDestroyed);
        Assert.True(console.IsShown);

        PressKey(Key.F1);
        Assert.False(console.IsShown);
    }

    /// <summary>
    /// The warning carries colour tags in its text. The row shows it without them, and the draw
    /// list shows it as two pieces, the module's name in the tag's colour and the rest in the
    /// colour for warnings.
    /// </summary>
    [Fact]
    public void The_log_page_shows_the_newest_entries_last_with_the_colour_tags_as_colours()
    {
        LoadGame(1);
        PressKey(Key.F1);

        AnalyticsDebug.LogWarning("low on something");
        Host.Step();

        Assert.Equal("[Analytics Module] low on something", Console.VisibleRows.Last());
        UiSystem.BuildDrawList();
        var texts = UiSystem.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Contains(texts, c => c.Text == "[Analytics Module] " && c.Color == ConsolePalette.Of(new RgbColor(0x00, 0xB6, 0xFF)));
        Assert.Contains(texts, c => c.Text == "low on something" && c.Color == ConsolePalette.Warning);
    }

    /// <summary>
    /// The message is long enough to wrap, so a larger text must break it again to keep within the
    /// row width instead of running past the edge.
    /// </summary>
    [Fact]
    public void At_a_larger_text_size_the_rows_are_fewer_and_each_fits_the_console_at_that_size()
    {
        LoadGame(1);
        PressKey(Key.F1);
        AnalyticsDebug.Log("a line long enough to be broken onto a second row at any of the sizes the player may choose from");
        Host.Step();
        var rowsAtFirst = Console.VisibleRows.Count();

        ReadingSettings.NextTextSize();
        ReadingSettings.NextTextSize();
        Host.Step();

        // Two steps from the starting size lead to 1.5; the checks below depend on the text being
        // larger than it was for the first count.
        Assert.Equal(1.5f, UiSystem.TextScale);
        var rows = Console.VisibleRows.ToList();
        Assert.InRange(rows.Count, 1, rowsAtFirst - 1);
        Assert.All(rows, row => Assert.True(
            UiSystem.Metrics.Measure(row, ConsoleView.ScaledFontSize).X <= ConsoleView.ROW_WIDTH,
            $"\"{row}\" runs past the console"));
        // The last row ends with the message's last word, so neither wrapping nor the smaller
        // number of rows has cut off its end.
        Assert.EndsWith("from", rows[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// Before attribution arrives the module waits for its install parameters with two events
    /// pending. Once they are delivered it initialises, opens a session and hands its events on.
    /// </summary>
    [Fact]
    public void The_analytics_page_shows_the_module_state_and_the_events_each_service_was_handed()
    {
        LoadGame(1);
        PressKey(Key.F1);
        PressKey(Key.Tab);
        Assert.Equal(CDeveloperConsole.ConsolePage.Analytics, Console.Page);
        Assert.Contains("  Install parameters: waiting", Console.VisibleRows);
        Assert.Contains("  Pending events: 2 (held until a session opens: 0)", Console.VisibleRows);

        DeliverAttribution();
        // Ten frames of a tenth of a second give the module time to start and the page time to
        // redraw.
        Host.Step(10, 0.1f);

        var rows = Console.VisibleRows.ToList();
        Assert.Contains("  Initialised: yes", rows);
        Assert.Contains("  Session open: yes", rows);
        Assert.Contains("  Install parameters: received", rows);
        Assert.Contains(rows, r => r.StartsWith("  LAUNCH_SESSION_STARTED  {session_during_day: 1}", StringComparison.Ordinal));
        var adjust = rows.IndexOf("Adjust");
        // The two rows straight after the heading. Adjust's delivery is off, yet the event is
        // listed: the page shows what a service was handed, whether or not it is sent.
        Assert.Equal(["  Delivery: off", "  INSTALL_PARAMETERS_RECEIVED  {}"], rows[(adjust + 1)..(adjust + 3)]);
        Assert.Contains("  Usage data: shared", rows);

        // The page reads the switch as it stands, on its next redraw.
        AnalyticsModule.SetUsageDataShared(false);
        Host.Step(10, 0.1f);
        Assert.Contains("  Usage data: not shared (nothing is sent)", Console.VisibleRows);
    }

    /// <summary>
    /// One service is switched on and given no consent, so its event has to stay waiting and be
    /// counted as such, while a service without settings reads as off.
    /// </summary>
    [Fact]
    public void The_analytics_page_shows_each_services_delivery_and_the_events_waiting_for_it()
    {
        LoadGame(1);
        var delivery = AnalyticsDelivery.Start(new AnalyticsModuleSettings
        {
            amplitudeDelivery = new() { enabled = true, endpoint = "http://localhost:9", key = "k" },
        });
        try
        {
            PressKey(Key.F1);
            PressKey(Key.Tab);
            Sdks.Amplitude.AmplitudeClient.Instance.LogEvent("PROBE");
            // The delivery takes up the event outside the host's frames, so stepping alone would
            // not be enough. The test polls for at most ten seconds and then lets the page redraw.
            Assert.True(SpinWait.SpinUntil(
                () => delivery.Statuses().First().status is { State: DeliveryState.WaitingForConsent, Waiting: 1 },
                TimeSpan.FromSeconds(10)));
            Host.Step(10, 0.1f);

            var rows = Console.VisibleRows.ToList();
            Assert.Equal("  Delivery: waiting for consent; 0 sent, 1 waiting", rows[rows.IndexOf("Amplitude") + 1]);
            Assert.Equal("  Delivery: off", rows[rows.IndexOf("Firebase") + 1]);
        }
        finally
        {
            // Stopped even when an assertion fails, so the delivery does not run on into later
            // tests. The wait has a limit so that a stop that hangs fails the test instead of
            // blocking it.
            var stop = delivery.StopAsync(TimeSpan.Zero);
            Assert.True(SpinWait.SpinUntil(() => stop.IsCompleted, TimeSpan.FromSeconds(10)));
        }
    }

    /// <summary>
    /// The view follows the newest line until it is scrolled. The 200 numbered lines are far more
    /// than fit, and the three digits make the position readable from a row's text.
    /// </summary>
    [Fact]
    public void The_log_scrolls_by_keys_and_wheel_and_stops_at_both_ends()
    {
        LoadGame(1);
        // Analytics starts in the scene's second frame and logs as it does: its lines come before these.
        Host.Step();
        for (var i = 0; i < 200; i++)
        {
            ConsoleLog.Info($"line {i:000}");
        }
        PressKey(Key.F1);
        var rows = Console.VisibleRows.Count();
        Assert.Equal("line 199", Console.VisibleRows.Last());

        // Meant to go well past the top, so that the next checks show the scroll position stopping
        // there and not counting on.
        for (var i = 0; i < 50; i++)
        {
            PressKey(Key.Up);
        }
        var atTop = Console.VisibleRows.ToList();
        var top = atTop[0];
        PressKey(Key.PageUp);
        Assert.Equal(top, Console.VisibleRows.First());
        // One step down from the top moves at once, however often Up was pressed past it.
        PressKey(Key.Down);
        // One press of Down moves the view by five rows, so the sixth row of the top view becomes
        // the first.
        Assert.Equal(atTop[5], Console.VisibleRows.First());

        PressKey(Key.End);
        Assert.Equal("line 199", Console.VisibleRows.Last());
        Host.Wheel(2);
        Host.Step();
        Assert.Equal("line 193", Console.VisibleRows.Last());
        PressKey(Key.PageDown);
        Assert.Equal("line 199", Console.VisibleRows.Last());
        PressKey(Key.Home);
        Assert.Equal(top, Console.VisibleRows.First());
        // The view stays full at the top: scrolling to an end must not leave blank rows.
        Assert.Equal(rows, Console.VisibleRows.Count());
    }

    /// <summary>
    /// Attribution arrives on the test's fake clock, so the cast holds only while Clock.Provider is
    /// that fake one.
    /// </summary>
    private static void DeliverAttribution() => AttributionArrival.Let((FakeTimeProvider)Clock.Provider);
}
