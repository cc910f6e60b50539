using System.Diagnostics;
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;
using QModules.UserConsent;
using Sdks.AdId;

namespace Modules.Tests.Consent;

/// <summary>
/// Fresh process state for a consent test: an empty preference store, an empty log, the desktop platform,
/// the default iOS facts, and the test thread installed as the main thread. Dispose restores the thread.
/// </summary>
public abstract class ConsentTestState : IDisposable
{
    private readonly SynchronizationContext? m_previousContext = SynchronizationContext.Current;

    protected ConsentTestState()
    {
        Store = new MemoryPreferenceStore();
        Prefs.Use(Store);
        ConsoleLog.Memory.Clear();
        MainThread.Clear();
        AdvertisingIdPlatform.Reset();
        IosDevice.ResetForTests();
        IDFA.ResetForTests();
        MainThread.Install();
    }

    protected MemoryPreferenceStore Store { get; }

    protected const string CACHE_KEY = "CACHED ADVERTISING IDENTIFIER";

    protected const string PREFIX = "<color=#DB8C83>[User Consent] </color>";

    /// <summary>Runs the main thread's frames until <paramref name="task"/> ends (bounded, so a hang fails).</summary>
    protected static void PumpUntilDone(Task task)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the operation never completed");
            MainThread.RunPending();
            Thread.Yield();
        }
    }

    protected static T PumpUntilDone<T>(Task<T> task)
    {
        PumpUntilDone((Task)task);
        return task.Result;
    }

    /// <summary>The result of an operation that must have completed inside the call that started it.</summary>
    protected static T DoneAtOnce<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the operation did not complete at once");
        return task.Result;
    }

    protected static IReadOnlyList<LogEntry> Logged(LogLevel level) =>
        ConsoleLog.Memory.Snapshot().Where(entry => entry.Level == level).ToArray();

    public void Dispose()
    {
        MainThread.Clear();
        AdvertisingIdPlatform.Reset();
        IosDevice.ResetForTests();
        IDFA.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(m_previousContext);
        GC.SuppressFinalize(this);
    }
}
