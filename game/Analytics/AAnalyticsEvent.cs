namespace Ostrel.Analytics;

/// <summary>A game event: its name as sent and its data.</summary>
public abstract class AAnalyticsEvent
{
    public abstract string GetEventKey();

    /// <summary>The event's data; the tracker hands it on as it is, and the module copies what it keeps.</summary>
    public abstract OrderedDictionary<string, object?> GetTrackingFields();
}
