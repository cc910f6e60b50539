namespace Engine.Scenes;

/// <summary>The running timed routines, resumed once per frame at the routine stage in the order they started.</summary>
internal static class Routines
{
    private static readonly List<RoutineHandle> s_running = [];

    public static RoutineHandle Start(Component owner, IEnumerator<Wait?> steps)
    {
        var handle = new RoutineHandle(owner, steps);
        s_running.Add(handle);
        handle.Step();
        return handle;
    }

    /// <summary>Routine stage. Routines started during it have already run their first step this frame.</summary>
    public static void ResumeAll()
    {
        var count = s_running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = s_running[i];
            if (!routine.Owner.IsDestroyed)
            {
                routine.Resume();
            }
        }
        s_running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// The scaled time at which the next routine is due: the current time when one waits a frame or on a
    /// condition (asked every frame), infinity when none runs.
    /// </summary>
    public static double NextDue()
    {
        var due = double.PositiveInfinity;
        foreach (var routine in s_running)
        {
            if (routine.IsRunning && !routine.Owner.IsDestroyed)
            {
                due = Math.Min(due, routine.DueAt);
            }
        }
        return due;
    }

    public static void StopAllOf(Component owner)
    {
        // Index loop: a finally block that runs on stopping may start another routine.
        for (var i = 0; i < s_running.Count; i++)
        {
            if (s_running[i].Owner == owner)
            {
                s_running[i].Stop();
            }
        }
    }

    internal static void Reset() => s_running.Clear();
}
