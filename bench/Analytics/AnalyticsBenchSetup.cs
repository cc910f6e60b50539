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
        Prefs.SetString(QModules.Analytics.InstallParameters.PLAYER_PREFS_KEY, """{"playerPrefsKey":"Analytics_InstallParameters","m_haveBeenReceived":true}""");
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

    public static void Delete(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
