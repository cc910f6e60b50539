using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tweening;

/// <summary>
/// The running tweens, advanced once per frame at the routine stage, after the routines, by scaled game
/// time: at time scale 0 they stand still. Main thread only. A steady frame allocates nothing.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_running = [];

    /// <summary>False turns motion off: every tween ends inside the call that starts it.</summary>
    public static bool Enabled { get; set; } = true;

    public static int RunningCount => s_running.Count;

    /// <summary>
    /// Starts a tween owned by <paramref name="owner"/>: <paramref name="apply"/> gets the eased progress at
    /// once (0, so the start shows before the next draw), then every frame from the next one on, ending with 1;
    /// then <paramref name="completed"/> runs. The tween stops, without completing, when its owner is destroyed.
    /// </summary>
    public static Tween Run(Component owner, float seconds, Ease ease, Action<float> apply, float delay = 0f, Action? completed = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(apply);
        if (float.IsNaN(seconds) || seconds < 0 || float.IsNaN(delay) || delay < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A tween lasts zero seconds or more, after a delay of zero or more.");
        }
        var tween = new Tween(owner, seconds, ease, apply, delay, completed);
        if (!Enabled)
        {
            tween.Complete();
            return tween;
        }
        tween.Set(0f);
        if (tween.IsRunning)
        {
            s_running.Add(tween);
        }
        return tween;
    }

    /// <summary>Stops, without completing, every running tween owned by a component of <paramref name="node"/>: for a view put aside to be shown again.</summary>
    public static void StopAllOn(Node node)
    {
        foreach (var tween in s_running)
        {
            if (ReferenceEquals(tween.Owner.Node, node))
            {
                tween.Stop();
            }
        }
    }

    /// <summary>Routine stage. Tweens started during this frame wait for the next one.</summary>
    internal static void AdvanceAll()
    {
        var delta = Clock.DeltaTime;
        var count = s_running.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = s_running[i];
            if (tween.Owner.IsDestroyed)
            {
                tween.Stop();
            }
            else if (tween.IsRunning && tween.StartFrame != Clock.FrameCount)
            {
                tween.Advance(delta);
            }
        }
        s_running.RemoveAll(static t => !t.IsRunning);
    }

    /// <summary>Back to a fresh process: no tweens, motion on. For tests and hosts.</summary>
    internal static void Reset()
    {
        s_running.Clear();
        Enabled = true;
    }
}
