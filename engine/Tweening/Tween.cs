using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tweening;

/// <summary>
/// A value moving from 0 to 1 over scaled game time, bent by an <see cref="Ease"/> and handed to a setter
/// every frame. Made by <see cref="Tweens.Run"/>; ends by itself, when stopped, or when its owner goes away.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly Action? _completed;
    private readonly float _seconds;
    private readonly float _delay;
    private readonly Ease _ease;
    private float _elapsed;

    internal Tween(Component owner, float seconds, Ease ease, Action<float> apply, float delay, Action? completed)
    {
        Owner = owner;
        _seconds = seconds;
        _ease = ease;
        _apply = apply;
        _delay = delay;
        _completed = completed;
        StartFrame = Clock.FrameCount;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The eased progress last handed to the setter.</summary>
    public float Progress { get; private set; }

    internal long StartFrame { get; }

    /// <summary>Jumps to the end: the setter gets the end value and the completion runs.</summary>
    public void Complete()
    {
        if (!IsRunning)
        {
            return;
        }
        Set(1f);
        Finish();
    }

    /// <summary>Stops where it is; the completion does not run.</summary>
    public void Stop() => IsRunning = false;

    internal void Advance(float deltaTime)
    {
        _elapsed += deltaTime;
        var t = _seconds <= 0 ? 1f : Math.Clamp((_elapsed - _delay) / _seconds, 0f, 1f);
        if (_elapsed < _delay)
        {
            return;
        }
        Set(t);
        if (t >= 1f && IsRunning)
        {
            Finish();
        }
    }

    internal void Set(float t)
    {
        Progress = Easing.Apply(_ease, t);
        try
        {
            _apply(Progress);
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
            IsRunning = false;
        }
    }

    private void Finish()
    {
        IsRunning = false;
        try
        {
            _completed?.Invoke();
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
        }
    }
}
