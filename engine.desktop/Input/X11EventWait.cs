using System.Diagnostics;
using Raylib_cs;
using static Engine.Desktop.Input.X11Native;

namespace Engine.Desktop.Input;

/// <summary>
/// Lets a still window sleep in raylib's event wait, which ends on any event the X server sends the window,
/// and ends it on time or when work for the main thread arrives, by sending the window an event of no
/// meaning from a connection of its own, on a thread of its own. raylib's wait has no timeout and nothing
/// else can end it from another thread. Linux with an X server only: <see cref="Open"/> gives null elsewhere,
/// and the window then keeps its frame pace.
/// </summary>
internal sealed unsafe class X11EventWait : IDisposable
{
    private const int ClientMessage = 33;
    private const int XEventSize = 24 * 8;

    private readonly nint _display;
    private readonly nint _window;
    private readonly Thread _thread;
    private readonly object _gate = new();
    // Guarded by _gate: the current wait, when it ends, and whether the wake event was sent for it.
    private bool _armed;
    private bool _wakeNow;
    private bool _sent;
    private long _deadline;
    private bool _disposed;

    private X11EventWait(nint display, nint window)
    {
        _display = display;
        _window = window;
        _thread = new Thread(SendWakes) { IsBackground = true, Name = "Window wake" };
        _thread.Start();
    }

    /// <summary>A wait for this process's raylib window, or null when there is no X server or the window cannot be found.</summary>
    public static X11EventWait? Open()
    {
        var display = OpenDisplay();
        if (display == 0)
        {
            return null;
        }
        var window = X11OwnWindow.Find(display) ?? 0;
        if (window == 0)
        {
            XCloseDisplay(display);
            return null;
        }
        return new X11EventWait(display, window);
    }

    /// <summary>
    /// Reads the window's events, first sleeping until one comes, <paramref name="timeout"/> passes or
    /// <see cref="Wake"/> is called; <paramref name="stillIdle"/>, asked once the wake is armed, can call the
    /// sleep off. True when the window system ended the sleep (an uncovered window may need drawing again).
    /// Main thread.
    /// </summary>
    public bool WaitForEvents(TimeSpan timeout, Func<bool> stillIdle)
    {
        lock (_gate)
        {
            _armed = true;
            _wakeNow = false;
            _sent = false;
            _deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            Monitor.Pulse(_gate);
        }
        // NOTE: work posted before the wake was armed finds no wait to end: it is looked for here, after arming.
        Interlocked.MemoryBarrier();
        if (!stillIdle())
        {
            Disarm();
            Raylib.PollInputEvents();
            return false;
        }
        Raylib.EnableEventWaiting();
        try
        {
            Raylib.PollInputEvents();
        }
        finally
        {
            Raylib.DisableEventWaiting();
        }
        return !Disarm();
    }

    /// <summary>Ends the current sleep, if there is one. Any thread.</summary>
    public void Wake()
    {
        Interlocked.MemoryBarrier();
        if (!Volatile.Read(ref _armed))
        {
            return;
        }
        lock (_gate)
        {
            _wakeNow = true;
            Monitor.Pulse(_gate);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            Monitor.Pulse(_gate);
        }
        _thread.Join();
        XCloseDisplay(_display);
    }

    // Returns whether the wake event was sent for the wait just over.
    private bool Disarm()
    {
        lock (_gate)
        {
            _armed = false;
            return _sent;
        }
    }

    private void SendWakes()
    {
        lock (_gate)
        {
            while (!_disposed)
            {
                if (_armed && !_sent && (_wakeNow || Stopwatch.GetTimestamp() >= _deadline))
                {
                    _sent = true;
                    SendEvent();
                    continue;
                }
                if (!_armed || _sent || _deadline == long.MaxValue)
                {
                    Monitor.Wait(_gate);
                }
                else
                {
                    Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Max(0, _deadline - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency));
                }
            }
        }
    }

    // A client message of no type goes to the window's owner, which ignores it; its arrival ends the wait.
    private void SendEvent()
    {
        var ev = stackalloc byte[XEventSize];
        new Span<byte>(ev, XEventSize).Clear();
        *(int*)ev = ClientMessage;
        *(nint*)(ev + 32) = _window;
        *(int*)(ev + 48) = 32;
        XSendEvent(_display, _window, 0, 0, ev);
        XFlush(_display);
    }
}
