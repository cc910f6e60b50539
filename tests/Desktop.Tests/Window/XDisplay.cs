namespace Desktop.Tests.Window;

internal static class XDisplay
{
    /// <summary>
    /// Opens raylib's window in the test process, or fails the test when no X server answers: raylib goes on
    /// after its window failed to open, and crashes the whole test host in the next call.
    /// </summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Require();
        var display = Engine.Desktop.Input.X11Native.XOpenDisplay(0);
        if (display == 0)
        {
            Assert.Fail($"No X server answers on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}: the test's own window cannot open (was the server stopped, or another's on the same number?).");
        }
        Engine.Desktop.Input.X11Native.XCloseDisplay(display);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Assert.True(Raylib_cs.Raylib.IsWindowReady(), "raylib did not open the test's own window.");
    }

    /// <summary>Fails at once, saying how to get one, where no X server is set for the window tests.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("DISPLAY is not set: the window tests need an X server. .ci/run starts Xvfb; by hand: `Xvfb :99 -screen 0 1280x1024x24 &` and `export DISPLAY=:99`.");
        }
    }
}
