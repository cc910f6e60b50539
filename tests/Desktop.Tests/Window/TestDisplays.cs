using System.Diagnostics;
using Tests.Shared;

namespace Desktop.Tests.Window;

/// <summary>
/// The X displays the window tests run on, one test at a time on each: the run's own DISPLAY and, where Xvfb
/// is installed, servers of this test process beside it. Window tests then run side by side, and no test's
/// windows take another's pointer, keyboard focus or place on the screen.
/// </summary>
internal static class TestDisplays
{
    // Each app in a window test keeps a core or so busy while it starts; more displays than this only queue
    // the tests' frames behind each other's.
    private static readonly int s_ownServers = Math.Clamp(Environment.ProcessorCount / 4, 0, 3);

    private static readonly AsyncLocal<string?> s_current = new();
    private static readonly object s_lock = new();
    private static readonly Stack<string> s_free = new();
    private static readonly List<Process> s_servers = [];
    private static bool s_baseTaken;
    private static bool s_cannotStart;

    /// <summary>The display of the test running on this flow: its children and X clients use it.</summary>
    public static string Current => s_current.Value
        ?? throw new InvalidOperationException("This test holds no display: a window test takes one with TestDisplays.Take() in its constructor.");

    /// <summary>
    /// A display for this test alone until the lease is disposed, waiting while every display is in use. The
    /// flow that takes it (the test's constructor, its method and its Dispose) and the apps it starts use it.
    /// </summary>
    public static IDisposable Take()
    {
        XDisplay.Require();
        string display;
        lock (s_lock)
        {
            while (true)
            {
                if (!s_baseTaken)
                {
                    s_baseTaken = true;
                    display = Environment.GetEnvironmentVariable("DISPLAY")!;
                    XDisplay.HoldRunDisplay();
                    break;
                }
                if (s_free.TryPop(out var free))
                {
                    display = free;
                    break;
                }
                if (!s_cannotStart && s_servers.Count < s_ownServers)
                {
                    if (StartServer() is { } started)
                    {
                        display = started;
                        break;
                    }
                    s_cannotStart = true;
                    continue;
                }
                // A lease is lost only where a test's constructor failed after taking it.
                if (!Monitor.Wait(s_lock, TimeSpan.FromMinutes(10)))
                {
                    throw new TimeoutException("No X display came free for 10 minutes: every display is held.");
                }
            }
        }
        s_current.Value = display;
        AppProcess.Display = display;
        // The test before on this display left the pointer where it last clicked, where this test's window may
        // open: a button under it would show its hover look.
        Xdotool.ParkPointer();
        return new Lease(display);
    }

    // Xvfb picks a number no other server holds and writes it once it takes clients. With -terminate it ends
    // with its last client: the connection this process keeps open, so it never outlives the test run.
    private static string? StartServer()
    {
        var info = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-terminate"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process server;
        try
        {
            server = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        var display = ":" + number.Result.Trim();
        if (!XDisplay.Hold(display))
        {
            server.Kill();
            server.Dispose();
            return null;
        }
        s_servers.Add(server);
        if (s_servers.Count == 1)
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => s_servers.ForEach(s => s.Kill());
        }
        return display;
    }

    private sealed class Lease(string display) : IDisposable
    {
        private bool _returned;

        public void Dispose()
        {
            if (_returned)
            {
                return;
            }
            _returned = true;
            s_current.Value = null;
            AppProcess.Display = null;
            lock (s_lock)
            {
                if (display == Environment.GetEnvironmentVariable("DISPLAY"))
                {
                    s_baseTaken = false;
                }
                else
                {
                    s_free.Push(display);
                }
                Monitor.PulseAll(s_lock);
            }
        }
    }
}
