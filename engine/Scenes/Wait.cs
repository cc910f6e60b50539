using Engine.Timing;

namespace Engine.Scenes;

/// <summary>
/// What a timed routine yields to pause until something is over; <c>yield return null</c> waits one frame.
/// A wait holds no progress of its own, so one instance can be made once and yielded many times.
/// </summary>
public abstract class Wait
{
    private protected Wait()
    {
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled game time: it never ends while the time scale is 0.</summary>
    public static WaitForSeconds ForSeconds(float seconds) => new(seconds);

    /// <summary>Waits until <paramref name="condition"/> is true, asking once per frame at the routine stage.</summary>
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>
    /// Called when a routine yields this wait; returns its deadline (the scaled time it ends at, 0 for a wait
    /// on a condition), which <see cref="IsOver"/> later gets.
    /// </summary>
    internal abstract double Begin();

    internal abstract bool IsOver(double deadline);
}

public sealed class WaitForSeconds : Wait
{
    // Frame deltas are floats summed into a double; without a little slack 0.1 s frames could need one more frame to reach 0.5 s.
    private const double Tolerance = 1e-6;

    internal WaitForSeconds(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait lasts zero seconds or more.");
        }
        Seconds = seconds;
    }

    public float Seconds { get; }

    internal override double Begin() => Clock.ScaledTime + Seconds;

    internal override bool IsOver(double deadline) => Clock.ScaledTime >= deadline - Tolerance;
}

internal sealed class WaitUntil(Func<bool> condition) : Wait
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    internal override double Begin() => 0;

    internal override bool IsOver(double deadline) => _condition();
}
