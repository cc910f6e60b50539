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
            Assert.Fail("DISPLAY is not set: the window tests need an X server. .ci/run starts Xvfb; by hand: `Xvfb :99 -screen 0 1280x1024x24 &` and `export DISPLAY=:99`.");
        }
    }

    /// <summary>
    /// Opens a raylib window in this process once the X server takes a connection, trying for a while.
    /// NOTE: while the other test projects' game windows connect at the same moment, Xvfb turns a connection
    /// away now and then, and raylib's window opening does not survive that: it takes the test host down with
    /// it. So a connection of our own goes first, and the window follows at once.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Require();
        var patience = Stopwatch.StartNew();
        while (!Accepts())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(10), $"The X server {Environment.GetEnvironmentVariable("DISPLAY")} took no connection for 10 s.");
            Thread.Sleep(100);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
    }

    private static bool Accepts()
    {
        var display = XOpenDisplay(0);
        if (display == 0)
        {
            return false;
        }
        XCloseDisplay(display);
        return true;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
