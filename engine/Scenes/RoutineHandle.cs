using Engine.Logging;
using Engine.Timing;

namespace Engine.Scenes;

/// <summary>A running timed routine, returned by <see cref="Component.StartRoutine"/>; stop it with <see cref="Component.StopRoutine"/>.</summary>
public sealed class RoutineHandle
{
    private readonly IEnumerator<Wait?> _steps;
    private Wait? _wait;
    private double _waitDeadline;
    private long _lastStepFrame = -1;
    private bool _stepping;

    internal RoutineHandle(Component owner, IEnumerator<Wait?> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The scaled time this routine's wait ends at; the current time for a wait of a frame or on a condition.</summary>
    internal double DueAt => _wait is WaitForSeconds ? _waitDeadline : Clock.ScaledTime;

    /// <summary>Runs one step unless this frame already ran one or the current wait is not over.</summary>
    internal void Resume()
    {
        if (!IsRunning || _lastStepFrame == Clock.FrameCount)
        {
            return;
        }
        if (_wait is not null)
        {
            bool over;
            try
            {
                over = _wait.IsOver(_waitDeadline);
            }
            catch (Exception exception)
            {
                ConsoleLog.Exception(exception);
                Stop();
                return;
            }
            if (!over)
            {
                return;
            }
        }
        Step();
    }

    internal void Step()
    {
        _lastStepFrame = Clock.FrameCount;
        _stepping = true;
        bool more;
        try
        {
            more = _steps.MoveNext();
        }
        catch (Exception exception)
        {
            // The iterator has already run its finally blocks on the way out.
            _stepping = false;
            IsRunning = false;
            _wait = null;
            ConsoleLog.Exception(exception);
            return;
        }
        _stepping = false;
        if (!IsRunning)
        {
            // Stopped from inside its own step: the iterator can only be disposed now that it is suspended.
            Dispose();
            return;
        }
        if (!more)
        {
            IsRunning = false;
            _wait = null;
            Dispose();
            return;
        }
        _wait = _steps.Current;
        _waitDeadline = _wait?.Begin() ?? 0;
    }

    internal void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        _wait = null;
        if (!_stepping)
        {
            Dispose();
        }
    }

    private void Dispose()
    {
        try
        {
            _steps.Dispose();
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
        }
    }
}
