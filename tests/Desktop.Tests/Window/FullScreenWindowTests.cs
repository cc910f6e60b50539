using System.Numerics;
using Engine.Desktop;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>Full screen in the real window, toggled by real keys through xdotool, and kept across starts.</summary>
public sealed class FullScreenWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    private const int SigtermExit = 128 + 15;

    private readonly TempFolder _folder = new("ostrel-fullscreen-");

    public FullScreenWindowTests() => _display = TestDisplays.Take();

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void F11_and_Alt_Enter_toggle_full_screen_and_the_next_start_keeps_both_the_choice_and_the_windowed_size()
    {
        var data = _folder.File("data");
        var screen = Xdotool.DisplaySize();
        Vector2 windowed;
        using (var app = AppProcess.Start(data))
        {
            var (window, size) = Xdotool.WaitForWindow(app, Limit);
            app.WaitUntilRunning(Limit);
            windowed = size;
            Assert.NotEqual(screen, windowed);

            Xdotool.Key(window, "F11");
            WaitForSize(app, window, screen);
            Xdotool.Key(window, "F11");
            WaitForSize(app, window, windowed);
            Xdotool.Key(window, "alt+Return", focusFirst: true);
            WaitForSize(app, window, screen);
            app.WaitForOutput(DesktopHost.FullScreenOnMessage, Limit);

            app.Signal(PosixSignalNumber.SIGTERM);
            app.WaitForSuccess(Limit, SigtermExit);
            // The level map's Enter opens a level: Alt+Enter is the window's alone.
            Assert.DoesNotContain("LEVEL_STARTED", app.Output, StringComparison.Ordinal);
        }

        // Left in full screen, the game comes back in full screen, and leaves it for the size it had.
        using (var app = AppProcess.Start(data))
        {
            var (window, _) = Xdotool.WaitForWindow(app, Limit);
            WaitForSize(app, window, screen);
            app.WaitUntilRunning(Limit);
            Xdotool.Key(window, "F11");
            WaitForSize(app, window, windowed);
            app.Signal(PosixSignalNumber.SIGTERM);
            app.WaitForSuccess(Limit, SigtermExit);
        }
    }

    private static void WaitForSize(AppProcess app, string window, Vector2 expected)
    {
        var seen = Vector2.Zero;
        app.WaitFor(() => (seen = Xdotool.Size(window)) == expected, Limit);
        Assert.Equal(expected, seen);
    }
}
