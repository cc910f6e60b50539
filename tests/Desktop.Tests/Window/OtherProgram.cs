using System.Diagnostics;
using System.Numerics;

namespace Desktop.Tests.Window;

/// <summary>
/// A second X client beside the game: xev's window at the screen's top-left corner, where the tests click
/// as a player clicks in another program.
/// </summary>
internal sealed class OtherProgram : IDisposable
{
    public static readonly Vector2 Size = new(200, 200);

    private readonly Process _process;

    private OtherProgram(Process process, string window)
    {
        _process = process;
        Window = window;
    }

    public string Window { get; }

    public static OtherProgram Open()
    {
        var info = new ProcessStartInfo("xev", ["-geometry", $"{Size.X}x{Size.Y}+0+0"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = TestDisplays.Current },
        };
        var process = Process.Start(info)!;
        // xev tells of every event it gets; nobody reads it.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        var (window, _) = Xdotool.WaitForWindow("Event Tester", TimeSpan.FromSeconds(20));
        return new OtherProgram(process, window);
    }

    /// <summary>Puts the pointer in the middle of the other program's window.</summary>
    public void PointInside() => Xdotool.MoveTo(Window, Size / 2);

    /// <summary>A quick click and a held one of <paramref name="button"/>, with the pointer in the other program.</summary>
    public void Click(int button = 1)
    {
        PointInside();
        Thread.Sleep(100);
        Xdotool.ClickHere(button, quick: true);
        Thread.Sleep(100);
        Xdotool.ClickHere(button, quick: false);
    }

    /// <summary>Fails unless the game's window lies clear of this one.</summary>
    public static void AssertClearOf(string gameWindow)
    {
        var corner = Xdotool.Position(gameWindow);
        Assert.True(corner.X >= Size.X || corner.Y >= Size.Y, $"the game's window at {corner} overlaps the other program's at the top-left corner");
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
