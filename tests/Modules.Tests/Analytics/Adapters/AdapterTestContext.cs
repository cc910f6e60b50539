using Engine.Logging;
using Engine.Storage;
using Engine.Threading;

namespace Modules.Tests.Analytics.Adapters;

/// <summary>
/// The analytics context plus what the SDK stand-ins need: an empty data folder of the test's own for their
/// outboxes, and the test's thread as the main thread, whose posted work the test runs with
/// <see cref="MainThread.RunPending"/>.
/// </summary>
public abstract class AdapterTestContext : AnalyticsTestContext, IDisposable
{
    private readonly SynchronizationContext? m_previousContext = SynchronizationContext.Current;

    protected AdapterTestContext()
    {
        DataFolder.Path = NewTempFolder();
        MainThread.Install();
    }

    protected static IEnumerable<string> Texts(LogLevel level) =>
        Log.Where(entry => entry.Level == level).Select(entry => entry.Text);

    /// <summary>Waits for work that another thread finishes; fails the test instead of hanging it.</summary>
    protected static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for another thread");

    public new void Dispose()
    {
        SynchronizationContext.SetSynchronizationContext(m_previousContext);
        base.Dispose();
    }
}
