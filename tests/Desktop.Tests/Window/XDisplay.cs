namespace Desktop.Tests.Window;

internal static class XDisplay
{
    /// <summary>Fails at once, saying how to get one, where no X server is set for the window tests.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Fail("DISPLAY is not set: the window tests need an X server. .ci/run starts Xvfb; by hand: `Xvfb :99 -screen 0 1280x1024x24 &` and `export DISPLAY=:99`.");
        }
    }
}
