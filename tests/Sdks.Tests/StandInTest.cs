using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;
using Sdks.Common;
using Tests.Shared;

namespace Sdks.Tests;

/// <summary>
/// Base of the stand-in tests: a fresh process state, an empty data folder of its own, a fake clock, and the
/// test's thread as the main thread.
/// </summary>
public abstract class StandInTest : IDisposable
{
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;
    private readonly TempFolder _dataDir = new("sdks-tests-");

    protected StandInTest()
    {
        Time = new FakeTimeProvider(new DateTimeOffset(2024, 5, 6, 7, 8, 9, TimeSpan.Zero));
        StandIns.ResetForTests(time: Time, dataFolder: DataDir);
        AppFacts.Device = new FixedDeviceInfo(DeviceId: "device-0001");
        MainThread.Install();
    }

    protected string DataDir => _dataDir.Path;

    protected FakeTimeProvider Time { get; }

    protected static long NowMilliseconds => Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();

    protected static IEnumerable<string> Warnings =>
        ConsoleLog.Memory.Snapshot().Where(entry => entry.Level == LogLevel.Warning).Select(entry => entry.Text);

    /// <summary>The end-of-frame commit, waited for: the outbox lines logged so far are in their files.</summary>
    protected static void EndFrame() => FrameCommit.Flush();

    /// <summary>Waits for work that a worker thread finishes; fails the test instead of hanging it.</summary>
    protected static void WaitFor(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting");
    }

    public void Dispose()
    {
        StandIns.ResetForTests();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        _dataDir.Dispose();
        GC.SuppressFinalize(this);
    }
}
