namespace QModules.Analytics;

/// <summary>What the module is doing now, for developer tools: one reading, not kept up to date.</summary>
public readonly record struct AnalyticsModuleState(
    bool isInitialized,
    bool hasOpenSession,
    int pendingEvents,
    int eventsBeforeSession,
    bool installParametersReceived,
    bool installParametersTimedOut);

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
}
