namespace QModules.Analytics;

/// <summary>The service an event goes to. The numbers are stored in the pending-event queue.</summary>
public enum ETrackingEndpoint
{
    AMPLITUDE = 0,
    FIREBASE = 2,
    ADJUST = 3,
}
