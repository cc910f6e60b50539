using System.Runtime.ExceptionServices;
using Engine.Desktop;
using Engine.Platform;

namespace Ostrel.App;

/// <summary>
/// Start-up with the window opened first: the main thread opens it (<see cref="DesktopWindow.OpenAhead"/>)
/// while another thread reads the command line and starts the work before the host; that thread then hands
/// the rest, the host and the frames, back to the main thread, where the window lives, and waits for it.
/// </summary>
internal sealed class MainThreadHandoff
{
    // What the other thread hands over, under its own lock; a monitor rather than a blocking collection, whose
    // library would load before the window starts to open.
    private readonly Queue<Action> _work = new();
    private bool _ended;

    /// <summary>Whether <paramref name="args"/> will want a window, as far as can be told before they are read.</summary>
    public static bool WindowWanted(IReadOnlyList<string> args)
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return false;
        }
        // A guess that misses only costs the time: a window opened for nothing is closed unseen. (A plain loop:
        // this runs before the window starts to open, where loading another library shows.)
        foreach (var arg in args)
        {
            if (arg.StartsWith("--headless", StringComparison.Ordinal) || arg.StartsWith("--privacy-", StringComparison.Ordinal) || arg.StartsWith('@')
                || arg is "--help" or "-h" or "-?" or "/?" or "/h" or "--version")
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>On the main thread: opens the window, runs <paramref name="run"/> on another thread, and serves its hand-off until it ends.</summary>
    public static int Run(Func<MainThreadHandoff, int> run)
    {
        var handoff = new MainThreadHandoff();
        var code = 0;
        ExceptionDispatchInfo? failure = null;
        var startUp = new Thread(() =>
        {
            try
            {
                code = run(handoff);
            }
            catch (Exception exception)
            {
                failure = ExceptionDispatchInfo.Capture(exception);
            }
            finally
            {
                handoff.End();
            }
        })
        { Name = "Start-up" };
        startUp.Start();
        DesktopWindow.OpenAhead(AppFacts.ProductName);
        while (handoff.Next() is { } work)
        {
            work();
        }
        DesktopWindow.CloseAhead();
        startUp.Join();
        failure?.Throw();
        return code;
    }

    /// <summary>On the other thread: runs <paramref name="rest"/> on the main thread and returns its result, or throws what it threw.</summary>
    public int OnMainThread(Func<int> rest)
    {
        var done = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        Hand(() =>
        {
            try
            {
                done.SetResult(rest());
            }
            catch (Exception exception)
            {
                done.SetException(exception);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }

    private void Hand(Action work)
    {
        lock (_work)
        {
            _work.Enqueue(work);
            Monitor.Pulse(_work);
        }
    }

    private void End()
    {
        lock (_work)
        {
            _ended = true;
            Monitor.Pulse(_work);
        }
    }

    // The next work handed over, once it is; null once the other thread has ended and all is done.
    private Action? Next()
    {
        lock (_work)
        {
            while (_work.Count == 0 && !_ended)
            {
                Monitor.Wait(_work);
            }
            return _work.TryDequeue(out var work) ? work : null;
        }
    }
}
