using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Tests.Window;

internal static partial class XDisplay
{
    private const string X11 = "libX11.so.6";

    /// <summary>Fails at once, saying how to get one, where no X server is set for the window tests.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("DISPLAY is not set: the window tests need an X server. .ci/run starts Xvfb; by hand: `Xvfb :99 -screen 0 1280x1024x24 -noreset &` and `export DISPLAY=:99`.");
        }
    }

    /// <summary>
    /// Opens a raylib window in this process once the X server takes a connection, trying for a while, or fails
    /// the test: raylib goes on after a window that did not open, and its next call takes the whole test host
    /// down. No server answers at all once it is stopped (another run's, on the same display number).
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Require();
        var patience = Stopwatch.StartNew();
        while (!HoldRunDisplay())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(10), $"The X server {Environment.GetEnvironmentVariable("DISPLAY")} took no connection for 10 s: the test's own window cannot open (was the server stopped, or is it another's on the same number?).");
            Thread.Sleep(100);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady(), $"raylib did not open the test's own {width} x {height} window on {Environment.GetEnvironmentVariable("DISPLAY")}.");
    }

    /// <summary>
    /// Held around this process's own Xlib calls: window tests run on several threads, and Xlib, not set up
    /// for threads (XInitThreads), shares its error handler and more between connections.
    /// </summary>
    public static readonly Lock Calls = new();

    // The connections that keep the servers from resetting, and this process's own ones alive (see
    // TestDisplays): never closed.
    private static readonly List<nint> s_held = [];
    private static bool s_runDisplayHeld;

    /// <summary>
    /// Keeps a connection to the run's DISPLAY for the rest of the process; false while it takes none. An X
    /// server resets once its last client has gone (unless started with -noreset) and turns away whoever
    /// connects meanwhile: an app, or raylib here, then cannot open its window, and raylib crashes on that.
    /// </summary>
    public static bool HoldRunDisplay()
    {
        lock (Calls)
        {
            if (!s_runDisplayHeld)
            {
                s_runDisplayHeld = Hold(Environment.GetEnvironmentVariable("DISPLAY")!);
            }
            return s_runDisplayHeld;
        }
    }

    /// <summary>Connects to <paramref name="display"/> for the rest of the process; false when it takes no client.</summary>
    public static bool Hold(string display)
    {
        lock (Calls)
        {
            var connection = XOpenDisplay(display);
            if (connection == 0)
            {
                return false;
            }
            s_held.Add(connection);
            return true;
        }
    }

    /// <summary>A connection to the display of the running test (<see cref="TestDisplays.Current"/>); 0 when it takes none.</summary>
    public static nint OpenCurrent() => XOpenDisplay(TestDisplays.Current);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);
}
