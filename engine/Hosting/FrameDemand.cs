using Engine.Scenes;
using Engine.Threading;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>
/// When the next frame is wanted. Between frames that change nothing, a host that can sleep (the window)
/// asks <see cref="TimeUntilDue"/> and sleeps at most that long; <see cref="Waker"/> ends its sleep early
/// when work for the main thread arrives from any thread (<see cref="MainThread.Post(Action)"/> calls it). The loop
/// sees its own reasons for a frame (motion, a routine's wait running out, posted work, components to
/// start); per-frame work it cannot see, such as a background task polled every frame or a queue drained
/// one item a frame, asks for the next frame with <see cref="RequestNextFrame"/>.
/// </summary>
public static class FrameDemand
{
    // Slack for a routine's deadline, as its wait has: a deadline this close is due now.
    private const double DueTolerance = 1e-6;

    private static long s_requestedInFrame = -1;
    [ProcessConstant("the window host's, set while it runs and cleared by it")]
    private static Action? s_waker;

    /// <summary>Called, from any thread, when the main thread has new work; null when no host sleeps.</summary>
    public static Action? Waker
    {
        get => Volatile.Read(ref s_waker);
        set => Volatile.Write(ref s_waker, value);
    }

    /// <summary>The frame after the current one runs without waiting. Main thread.</summary>
    public static void RequestNextFrame() => s_requestedInFrame = Clock.FrameCount;

    /// <summary>
    /// Between frames, on the main thread: how long the next frame can wait when nothing else happens; zero
    /// when it is wanted at once, <see cref="Timeout.InfiniteTimeSpan"/> when only input or posted work can
    /// bring a change.
    /// </summary>
    public static TimeSpan TimeUntilDue()
    {
        if (s_requestedInFrame == Clock.FrameCount
            || Tweens.RunningCount > 0
            || MainThread.HasPending
            || Scene.HasWorkForNextFrame
            || AppLifecycle.QuitRequested)
        {
            return TimeSpan.Zero;
        }
        var left = Routines.NextDue() - Clock.ScaledTime;
        if (left <= DueTolerance)
        {
            return TimeSpan.Zero;
        }
        // Scaled time stands still at scale 0: a wait of seconds never ends there.
        if (double.IsPositiveInfinity(left) || Clock.TimeScale == 0f)
        {
            return Timeout.InfiniteTimeSpan;
        }
        return TimeSpan.FromSeconds(left / Clock.TimeScale);
    }

    internal static void Wake() => Volatile.Read(ref s_waker)?.Invoke();

    internal static void Reset() => s_requestedInFrame = -1;
}
