using Engine.Content;
using Engine.Hosting;
using Engine.Platform;
using Engine.Storage;
using Tests.Shared;

namespace Bench.Analytics;

/// <summary>A process state for the analytics benchmarks: the app's resources, a data folder of their own.</summary>
internal static class AnalyticsBenchSetup
{
    /// <summary>
    /// Fresh engine state over the shipped resources, with a data folder of its own: by default in memory where
    /// the system has a RAM-backed /dev/shm, so that the stand-ins' disk flushes cost little; on the disk
    /// with <paramref name="onDisk"/>. Returns the folder.
    /// </summary>
    public static string Reset(bool onDisk = false)
    {
        EngineState.ResetForTests(RepositoryPaths.AppResources);
        AppFacts.Device = new FixedDeviceInfo();
        var root = !onDisk && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var folder = Path.Combine(root, "ostrel-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Path = folder;
        return folder;
    }

    /// <summary>An earlier run's attribution, so that the module's start-up ends at once and events go out directly.</summary>
    public static void MarkAttributionArrived()
    {
        // Made by the module's own record, so that it holds every member a start-up asks of it.
        var installParameters = QModules.Analytics.UserDataLoader.Load<QModules.Analytics.InstallParameters>(QModules.Analytics.InstallParameters.PLAYER_PREFS_KEY);
        installParameters.UpdateWithAdjustAttribution(new Sdks.Adjust.AdjustAttribution { Network = "Organic" });
        Prefs.SetInt(Sdks.Adjust.AdjustSdk.AttributionDeliveredKey, 1);
    }

    /// <summary>Refuses to measure unless the start-up ended with the module sending events at once.</summary>
    public static void EnsureReadyToSend(Task startup)
    {
        if (!startup.IsCompletedSuccessfully || !QModules.Analytics.AnalyticsModule.isInitialized
            || QModules.Analytics.AnalyticsModule.GetState().pendingEvents != 0)
        {
            throw new InvalidOperationException("The module did not start ready to send at once.");
        }
    }

    /// <summary>
    /// Runs the frame's commit once in <see cref="CallsPerCommit"/> calls, as frames do in the game: a benchmark
    /// that makes events without it keeps the outbox and log lines of millions of calls in memory.
    /// </summary>
    public sealed class CommitCadence
    {
        /// <summary>Events per commit: more than a frame of the game ever has, so the commit's share stays small.</summary>
        public const int CallsPerCommit = 100;

        private int _calls;

        public void Tick()
        {
            if (++_calls % CallsPerCommit == 0)
            {
                FrameCommit.Run();
                FrameCommit.WaitUntilWritten();
            }
        }
    }

    public static void Delete(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
