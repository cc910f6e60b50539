using System.Diagnostics;
using System.Numerics;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>Real pointer events on the X display, through xdotool.</summary>
internal static class Xdotool
{
    /// <summary>The window of <paramref name="app"/> once it is mapped, and its size; fails at once, with its output, when the app ends first.</summary>
    public static (string Id, Vector2 Size) WaitForWindow(AppProcess app, TimeSpan timeout) =>
        WaitForSearch(["--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], timeout, $"of process {app.Id}", app);

    /// <summary>The window titled <paramref name="title"/> once it is mapped, and its size.</summary>
    public static (string Id, Vector2 Size) WaitForWindow(string title, TimeSpan timeout) =>
        WaitForSearch(["--name", "^" + title + "$"], timeout, $"titled {title}", null);

    private static (string Id, Vector2 Size) WaitForSearch(string[] search, TimeSpan timeout, string what, AppProcess? app)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (app is { HasExited: true })
            {
                Assert.Fail($"The app ended with {app.ExitCode} before its window appeared on {TestDisplays.Current}.\n{app.Transcript()}");
            }
            var (code, output) = Run(["search", "--onlyvisible", .. search]);
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && id is not null)
            {
                return (id, Size(id));
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"No window {what} appeared on {TestDisplays.Current} within {timeout.TotalSeconds} s.{(app is null ? "" : "\n" + app.Transcript())}");
    }

    /// <summary>Moves the pointer to a point of the window (pixels from its top-left) and clicks the left button, holding it 150 ms.</summary>
    public static void Click(string window, Vector2 point)
    {
        MoveTo(window, point);
        Thread.Sleep(150);
        Check(Run("mousedown", "1"));
        Thread.Sleep(150);
        Check(Run("mouseup", "1"));
    }

    /// <summary>Types a key chord ("ctrl+s", "F5") into the window under the pointer, as the keyboard would.</summary>
    public static void Key(string chord)
    {
        Check(Run("key", "--delay", "120", chord));
        Thread.Sleep(150);
    }

    /// <summary>Clicks as <c>xdotool click</c> does: the press and the release back to back, within one frame of the app.</summary>
    public static void QuickClick(string window, Vector2 point)
    {
        MoveTo(window, point);
        Thread.Sleep(150);
        Check(Run("click", "1"));
    }

    /// <summary>Clicks a button (1 left, 3 right) where the pointer is: held 150 ms, or press and release back to back.</summary>
    public static void ClickHere(int button, bool quick)
    {
        var name = button.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (quick)
        {
            Check(Run("click", name));
            return;
        }
        Check(Run("mousedown", name));
        Thread.Sleep(150);
        Check(Run("mouseup", name));
    }

    /// <summary>Types keys as xdotool does, <paramref name="delayMs"/> apart, to the window that has the keyboard focus.</summary>
    public static void Keys(int delayMs, params string[] keys)
    {
        Check(Run(["key", "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), .. keys]));
    }

    /// <summary>Gives <paramref name="window"/> the keyboard focus.</summary>
    public static void Focus(string window) => Check(Run("windowfocus", "--sync", window));

    /// <summary>The window's top-left corner on the screen.</summary>
    public static Vector2 Position(string window)
    {
        var values = Geometry(window);
        return new Vector2(values["X"], values["Y"]);
    }

    /// <summary>Moves the pointer to the screen's bottom-right corner, where no window of a test opens.</summary>
    public static void ParkPointer() => Check(Run("mousemove", "100000", "100000"));

    public static void MoveTo(string window, Vector2 point)
    {
        var x = ((int)MathF.Round(point.X)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var y = ((int)MathF.Round(point.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Check(Run("mousemove", "--window", window, x, y));
    }

    /// <summary>Presses and releases a key (an X key name such as "Escape") in the window.</summary>
    public static void Key(string window, string key)
    {
        Check(Run("windowfocus", "--sync", window));
        Check(Run("keydown", key));
        Thread.Sleep(150);
        Check(Run("keyup", key));
    }

    /// <summary>
    /// Moves the window to the screen's top-left corner and gives it a new size, and waits until the server reports
    /// it. The whole window stays on the screen, as reading its pixels needs.
    /// </summary>
    public static Vector2 Resize(string window, int width, int height, TimeSpan timeout)
    {
        var wanted = new Vector2(width, height);
        Check(Run("windowmove", "--sync", window, "0", "0"));
        Check(Run("windowsize", "--sync", window, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var clock = Stopwatch.StartNew();
        while (Size(window) != wanted && clock.Elapsed < timeout)
        {
            Thread.Sleep(50);
        }
        return Size(window);
    }

    /// <summary>Types a key chord ("alt+Return") into <paramref name="window"/>, focused first.</summary>
    public static void Key(string window, string chord, bool focusFirst)
    {
        if (focusFirst)
        {
            Check(Run("windowfocus", "--sync", window));
        }
        Key(chord);
    }

    /// <summary>The window's size in pixels as the X server has it now.</summary>
    public static Vector2 Size(string window)
    {
        var values = Geometry(window);
        return new Vector2(values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>The size of the X display's screen in pixels.</summary>
    public static Vector2 DisplaySize()
    {
        var (code, output) = Run("getdisplaygeometry");
        Check((code, output));
        var parts = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Dictionary<string, float> Geometry(string window)
    {
        var (code, output) = Run("getwindowgeometry", "--shell", window);
        Check((code, output));
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(line => line.Split('='))
            .Where(parts => parts.Length == 2)
            .ToDictionary(parts => parts[0], parts => float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Check((int Code, string Output) result) =>
        Assert.True(result.Code == 0, $"xdotool failed: {result.Output}");

    private static (int Code, string Output) Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = TestDisplays.Current;
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
