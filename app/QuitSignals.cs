using System.Runtime.InteropServices;
using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;

namespace Ostrel.App;

/// <summary>
/// SIGTERM, SIGHUP and SIGINT (a service manager, a logout, Ctrl+C; on Windows the console's close, log-off and
/// Ctrl+C events) ask the app to quit after the current frame, so that the normal quit path runs: the quit
/// hooks, the analytics session closed, the last commit. The first signal received is kept for the exit code.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    // Windows ends the process once the close handler returns, so the handler waits for the quit to finish.
    private static readonly TimeSpan s_windowsGrace = TimeSpan.FromSeconds(4);

    private readonly PosixSignalRegistration[] _registrations;
    private readonly ManualResetEventSlim _quitDone = new();
    // The signal as its (negative) enum value; 0 while none came.
    private int _received;

    public QuitSignals()
    {
        _registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))];
    }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is var value and not 0 ? (PosixSignal)value : null;

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
        // Not disposed: a handler may still be waiting on it.
        _quitDone.Set();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The process stays up: the main thread quits after its frame.
        context.Cancel = true;
        if (Interlocked.CompareExchange(ref _received, (int)context.Signal, 0) != 0)
        {
            return;
        }
        ConsoleLog.Info($"Received {context.Signal}; quitting.");
        MainThread.Post(AppLifecycle.RequestQuit);
        if (OperatingSystem.IsWindows())
        {
            _quitDone.Wait(s_windowsGrace);
        }
    }
}
