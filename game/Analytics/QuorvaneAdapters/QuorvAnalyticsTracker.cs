using QModules.Analytics;

namespace Ostrel.Analytics.QuorvaneAdapters;

/// <summary>The game's tracker in the analytics module: every game event goes to Amplitude.</summary>
public sealed class QuorvAnalyticsTracker : AScriptableTracker<QuorvUserData>, IAnalyticsTracker
{
    public override string playerPrefsKey => "QData";

    public override void Initialize()
    {
    }

    public void TrackEvent(AAnalyticsEvent eventToTrack)
    {
        var eventName = eventToTrack.GetEventKey();
        var eventData = eventToTrack.GetTrackingFields();
        TrackEvent(eventName, eventData, ETrackingEndpoint.AMPLITUDE);
    }
}
