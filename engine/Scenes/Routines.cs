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
