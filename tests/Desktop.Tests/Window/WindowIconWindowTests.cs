/*
 * Starts the real app on a leased X display, reads its window's _NET_WM_ICON property through
 * xprop and compares each icon in it with what GameIcon.Draw gives for that size. The constructor
 * takes the display before the test body runs, since the app and xprop both need it, and Dispose
 * gives it back last. IconProperty turns xprop's text into numbers, the test walks them icon by
 * icon, and Argb repacks the drawn bytes into the property's pixel form.
 */
using System.Diagnostics;
using System.Globalization;
using Ostrel.Branding;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>The icon the real window gives the desktop, read back from the X server (xprop).</summary>
public sealed class WindowIconWindowTests : IDisposable
{
    private readonly IDisposable _display;

    private readonly TempFolder _folder = new("ostrel-icon-");

    public WindowIconWindowTests() => _display = TestDisplays.Take();

    public void Dispose()
    {
        _folder.Dispose();
        _display.Dispose();
    }

    [Fact]
    public void The_window_offers_the_desktop_the_games_icon_in_each_of_its_window_sizes()
    {
        using var app = AppProcess.Start(_folder.File("data"), "--frames", "600");
        var (window, _) = Xdotool.WaitForWindow(app, TimeSpan.FromSeconds(30));

        // _NET_WM_ICON: for each icon its width, its height, then its pixels as ARGB, rows from the top.
        var values = IconProperty(window);
        var sizes = new List<int>();
        // The step depends on the icon just read, so the body moves the index: a 16 x 16 icon
        // takes 2 + 256 = 258 values, and the next width is then at index 258.
        for (var at = 0; at < values.Length;)
        {
            var size = (int)values[at];
            Assert.Equal(size, (int)values[at + 1]);
            var expected = GameIcon.Draw(size);
            var pixels = values.AsSpan(at + 2, size * size).ToArray();
            Assert.Equal(Enumerable.Range(0, size * size).Select(i => Argb(expected, i)), pixels);
            sizes.Add(size);
            at += 2 + (size * size);
        }
        Assert.Equal(GameIcon.WINDOW_SIZES, sizes);
        app.Kill();
    }

    /// <summary>
    /// The drawn bytes are read as four per pixel in the order red, green, blue, alpha: 1, 2, 3, 4
    /// becomes 0x04010203.
    /// </summary>
    private static uint Argb(byte[] rgba, int pixel) =>
        ((uint)rgba[(pixel * 4) + 3] << 24) | ((uint)rgba[pixel * 4] << 16) | ((uint)rgba[(pixel * 4) + 1] << 8) | rgba[(pixel * 4) + 2];

    private static uint[] IconProperty(string window)
    {
        var info = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = TestDisplays.Current;
        // This format makes xprop print the values as unsigned decimals with commas between them,
        // the form the split and the parse below need.
        foreach (var arg in new[] { "-id", window, "-notype", "-f", "_NET_WM_ICON", "32c", "=$0+\n", "_NET_WM_ICON" })
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0 && output.StartsWith("_NET_WM_ICON=", StringComparison.Ordinal), $"xprop: {output}");
        return [.. output["_NET_WM_ICON=".Length..].Split(',', StringSplitOptions.TrimEntries).Select(v => uint.Parse(v, CultureInfo.InvariantCulture))];
    }
}
