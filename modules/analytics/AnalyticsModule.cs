namespace QModules.Analytics;

/// <summary>
/// The analytics module's static entry points. The start-up and dispatch side of the module extends this
/// class; the members here are the ones every part of the module shares.
/// </summary>
public partial class AnalyticsModule
{
    /// <summary>Stands for a missing value wherever the module stores or sends values as text.</summary>
    public const string STRING_NULL_VALUE = "__ANALYTICS_MODULE_NULL_VALUE";

    /// <summary>The loaded settings asset; null until the module's start-up sets it.</summary>
    internal static AnalyticsModuleSettings? settings { get; set; }

    /// <summary>
    /// Puts every piece of the module's process-wide state back to a fresh process: the settings, the
    /// trackers' subscriber lists and the Firebase adapter's state. Tests call it before each test class runs.
    /// </summary>
    internal static void ResetForTests()
    {
        settings = null;
        AScriptableTracker.ClearSubscribers();
        FirebaseAdapter.ResetForTests();
    }
}
