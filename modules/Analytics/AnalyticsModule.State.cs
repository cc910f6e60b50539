using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Firebase;

namespace QModules.Analytics;

/// <summary>What the module is doing now, for developer tools: one reading, not kept up to date.</summary>
public readonly record struct AnalyticsModuleState(
    bool isInitialized,
    bool hasOpenSession,
    int pendingEvents,
    int eventsBeforeSession,
    bool installParametersReceived,
    bool installParametersTimedOut);

/// <summary>The last events each service's SDK was handed in this process, oldest first, for developer tools.</summary>
public readonly record struct AnalyticsRecentEvents(
    IReadOnlyList<AmplitudeEvent> amplitude,
    IReadOnlyList<FirebaseEvent> firebase,
    IReadOnlyList<AdjustTrackedEvent> adjust);

public partial class AnalyticsModule
{
    /// <summary>The module's state now; all false and zero before its start-up has loaded its records.</summary>
    public static AnalyticsModuleState GetState()
    {
        if (m_instance is not { m_installParameters: { } installParameters } module)
        {
            return default;
        }
        return new AnalyticsModuleState(
            isInitialized,
            module.m_analyticsTracker is { } tracker && tracker.hasOpenSession,
            module.m_eventsToTrack?.Count ?? 0,
            module.m_eventsBeforeSession.Count,
            installParameters.haveBeenReceived,
            installParameters.canBeSent && !installParameters.haveBeenReceived);
    }

    /// <summary>
    /// Copies of what the adapters' SDKs keep, whether or not the module has started: the SDKs are the
    /// process's, so what an earlier start-up sent is still there.
    /// </summary>
    public static AnalyticsRecentEvents GetRecentEvents() =>
        new(AmplitudeAdapter.recentEvents, FirebaseAdapter.recentEvents, AdjustAdapter.recentEvents);
}
