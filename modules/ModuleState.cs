using Engine.Storage;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.Common;

namespace QModules;

/// <summary>The process-wide state of the analytics and consent modules, put back as a fresh process has it.</summary>
public static class ModuleState
{
    /// <summary>
    /// For tests: the stand-ins' reset (<see cref="StandIns.ResetForTests"/>, with the same arguments), the
    /// default iOS facts, the identifier source, the browser opener, the analytics module with no
    /// subscribers and no delivery, and the consent module not set up (its next use sets it up from the resources
    /// then current; <c>UserConsentModule.ResetForTests</c> does so at once). Returns the new preference store.
    /// </summary>
    public static MemoryPreferenceStore ResetForTests(string? resourcesRoot = null, TimeProvider? time = null, string? dataFolder = null)
    {
        var store = StandIns.ResetForTests(resourcesRoot, time, dataFolder);
        // The device facts before the identifier source, which reads the system version from them.
        IosDevice.ResetForTests();
        IDFA.ResetForTests();
        UrlOpener.ResetForTests();
        AnalyticsModule.ResetForTests();
        UserConsentModule.Forget();
        return store;
    }
}
