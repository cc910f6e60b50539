using Engine.Hosting;
using Engine.Storage;
using Sdks.AdId;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Facebook;
using Sdks.Firebase;

namespace Sdks.Common;

/// <summary>The process-wide state of the SDK stand-ins.</summary>
public static class StandIns
{
    /// <summary>How many of the last events, attributions and the like a stand-in keeps in memory.</summary>
    public const int RecentCapacity = 200;

    /// <summary>
    /// For tests: the engine's reset (<see cref="EngineState.ResetForTests"/>, with the same arguments), then
    /// <see cref="ResetSdks"/>. Returns the new preference store.
    /// </summary>
    public static MemoryPreferenceStore ResetForTests(string? resourcesRoot = null, TimeProvider? time = null, string? dataFolder = null)
    {
        var store = EngineState.ResetForTests(resourcesRoot, time, dataFolder);
        ResetSdks();
        return store;
    }

    /// <summary>
    /// The stand-ins alone back to a fresh process, as a relaunch over the same store: no default Amplitude
    /// client, settings at their defaults, nothing started, nothing recent in memory, pending attribution
    /// reports cancelled, the desktop's advertising-identifier request. Files in the data folder stay.
    /// </summary>
    internal static void ResetSdks()
    {
        AmplitudeClient.ResetDefault();
        FirebaseDependencies.Reset();
        FirebaseAnalytics.Reset();
        AdjustSdk.Reset();
        FacebookSdk.Reset();
        AdvertisingIdPlatform.Reset();
    }
}
