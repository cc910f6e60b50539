namespace Ostrel.Analytics;

/// <summary>Receives the game's events once analytics is initialised.</summary>
public interface IAnalyticsTracker
{
    void TrackEvent(AAnalyticsEvent eventToTrack);
}
