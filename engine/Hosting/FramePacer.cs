namespace Engine.Hosting;

/// <summary>
/// Keeps frames to a rate and measures their time, for the frames that are not drawn as well as those that
/// are (raylib paces and times only frames that go through EndDrawing). It sleeps toward deadlines counted from
/// the first frame, not from each frame's end, so that a sleep's granularity (whole milliseconds) and its
/// lateness even out over a run instead of adding up: 60 a second stay 60 a second.
/// </summary>
public sealed class FramePacer
{
    private readonly TimeProvider _time;
    private readonly Action<TimeSpan> _sleep;
    private readonly long _started;
    private TimeSpan _frameStart = TimeSpan.MinValue;
    private TimeSpan _nextFrame;

    /// <param name="framesPerSecond">the rate to keep</param>
    /// <param name="time">the clock the frames are timed by; null for the system's</param>
    /// <param name="sleep">how a wait is made; null for <see cref="Thread.Sleep(TimeSpan)"/></param>
    public FramePacer(int framesPerSecond, TimeProvider? time = null, Action<TimeSpan>? sleep = null)
    {
        _time = time ?? TimeProvider.System;
        _sleep = sleep ?? Thread.Sleep;
        _started = _time.GetTimestamp();
        Period = TimeSpan.FromSeconds(1.0 / Math.Max(framesPerSecond, 1));
    }

    public TimeSpan Now => _time.GetElapsedTime(_started);

    public TimeSpan Period { get; }

    /// <summary>Starts a frame; returns the seconds since the last one started (0 for the first).</summary>
    public float BeginFrame()
    {
        var now = Now;
        var delta = _frameStart == TimeSpan.MinValue ? 0f : (float)(now - _frameStart).TotalSeconds;
        _frameStart = now;
        return delta;
    }

    /// <summary>Sleeps until the next frame is due. A frame that ran late starts the count afresh, so no burst follows it.</summary>
    public void WaitForNextFrame()
    {
        _nextFrame += Period;
        var now = Now;
        if (_nextFrame <= now)
        {
            _nextFrame = now;
            return;
        }
        _sleep(_nextFrame - now);
    }
}
