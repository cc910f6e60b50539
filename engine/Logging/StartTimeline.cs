using System.Diagnostics;
using Engine.Hosting;

namespace Engine.Logging;

/// <summary>
/// Marks on the way from the process's start to its first frames, kept when the environment variable
/// <see cref="Variable"/> is set to 1 and logged together by <see cref="Log"/> as "Start +12.3 ms [thread]: what"
/// (kept, not logged at once: the earliest come before the log has its file, and logging on the way would
/// slow what is measured); otherwise a mark costs a field read. For finding where a start's time goes, not
/// for measuring it (compare-window.py does that).
/// </summary>
public static class StartTimeline
{
    public const string Variable = "OSTREL_START_TIMELINE";

    [ProcessConstant("read once from the environment the process started with")]
    private static readonly bool s_enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    [ProcessConstant("the process's start, read once")]
    private static readonly DateTime s_processStart = s_enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    [ProcessConstant("the marks of the process's one start")]
    private static readonly System.Collections.Concurrent.ConcurrentQueue<(DateTime At, int Thread, string What)> s_marks = new();

    public static bool Enabled => s_enabled;

    /// <summary>Keeps <paramref name="what"/> with the time and thread, when the timeline is on.</summary>
    public static void Mark(string what)
    {
        if (s_enabled)
        {
            s_marks.Enqueue((DateTime.UtcNow, Environment.CurrentManagedThreadId, what));
        }
    }

    /// <summary>Logs the marks kept so far, oldest first, with their times since the process started, and the GC heap's size.</summary>
    public static void Log()
    {
        if (s_enabled)
        {
            var gc = GC.GetGCMemoryInfo();
            Mark($"GC heap {gc.HeapSizeBytes / 1048576.0:F1} MB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MB, {GC.CollectionCount(0)} gen-0 / {GC.CollectionCount(2)} gen-2 collections, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled");
        }
        while (s_marks.TryDequeue(out var mark))
        {
            ConsoleLog.Info($"Start +{(mark.At - s_processStart).TotalMilliseconds:F1} ms [{mark.Thread}]: {mark.What}");
        }
    }
}
