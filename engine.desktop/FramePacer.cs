using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Keeps frames to the window's rate and measures their time, for the frames that are not drawn as well as
/// those that are (raylib paces and times only frames that go through EndDrawing). It sleeps; raylib's own
/// wait may spin its last part for accuracy.
/// </summary>
internal sealed class FramePacer(int framesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _period = TimeSpan.FromSeconds(1.0 / Math.Max(framesPerSecond, 1));
    private TimeSpan _frameStart = TimeSpan.MinValue;
    private TimeSpan _nextFrame;

    public TimeSpan Now => _clock.Elapsed;

    public TimeSpan Period => _period;

    /// <summary>Starts a frame; returns the seconds since the last one started (0 for the first).</summary>
    public float BeginFrame()
    {
        var now = _clock.Elapsed;
        var delta = _frameStart == TimeSpan.MinValue ? 0f : (float)(now - _frameStart).TotalSeconds;
        _frameStart = now;
        return delta;
    }

    /// <summary>Sleeps until the next frame is due. A frame that ran late starts the count afresh, so no burst follows it.</summary>
    public void WaitForNextFrame()
    {
        _nextFrame += _period;
        var now = _clock.Elapsed;
        if (_nextFrame <= now)
        {
            _nextFrame = now;
            return;
        }
        Thread.Sleep(_nextFrame - now);
    }
}
