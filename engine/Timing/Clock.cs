namespace Engine.Timing;

/// <summary>
/// Frame time and wall-clock time. The frame loop advances the frame values once per frame; UTC "now" and
/// real delays come from <see cref="Provider"/>, which tests replace with a fake one.
/// </summary>
public static class Clock
{
    private static float s_timeScale = 1f;

    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;

    /// <summary>Seconds of game time the current frame covers: the unscaled delta times the time scale.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>
    /// The game time that really passed since the last frame, without the cut a long frame gets: what a count
    /// of time spent reads, since a window that waits for events sleeps far longer than a frame.
    /// </summary>
    public static float UncutDeltaTime { get; private set; }

    /// <summary>Total game time in seconds; stands still at time scale 0.</summary>
    public static double ScaledTime { get; private set; }

    public static double UnscaledTime { get; private set; }

    public static long FrameCount { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of zero or more.");
            }
            s_timeScale = value;
        }
    }

    /// <summary>
    /// Starts a new frame of <paramref name="unscaledDelta"/> seconds, cut from <paramref name="uncutDelta"/>
    /// (the same when null). Called by the frame loop only.
    /// </summary>
    public static void BeginFrame(float unscaledDelta, float? uncutDelta = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(unscaledDelta);
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        UncutDeltaTime = Math.Max(unscaledDelta, uncutDelta ?? 0f) * s_timeScale;
        UnscaledTime += unscaledDelta;
        ScaledTime += DeltaTime;
        FrameCount++;
    }

    /// <summary>Back to the state of a fresh process, with the given wall clock. For tests and hosts.</summary>
    public static void Reset(TimeProvider? provider = null)
    {
        Provider = provider ?? TimeProvider.System;
        s_timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = UncutDeltaTime = 0f;
        ScaledTime = UnscaledTime = 0;
        FrameCount = 0;
    }
}
