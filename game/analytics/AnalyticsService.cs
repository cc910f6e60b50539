namespace Ostrel.Analytics;

/// <summary>
/// The game's one way into analytics. Events pass to the registered tracker once analytics is initialised;
/// before that they are dropped, neither queued nor logged.
/// </summary>
public static class AnalyticsService
{
    public static bool IsInitialized { get; internal set; }

    /// <summary>The initializer that <see cref="Initialize"/> delegates to; nothing sets it in this game.</summary>
    internal static AAnalyticsInitializer? Initializer { get; set; }

    internal static IAnalyticsTracker? EventTracker { get; set; }

    public static void TrackEvent(AAnalyticsEvent eventToTrack)
    {
        if (IsInitialized && EventTracker is { } tracker)
        {
            tracker.TrackEvent(eventToTrack);
        }
    }

    public static void SetTracker(IAnalyticsTracker tracker) => EventTracker = tracker;

    public static void Initialize() => Initializer?.Initialize();

    /// <summary>Back to a fresh process: not initialised, no initializer, no tracker. For tests.</summary>
    internal static void ResetForTests()
    {
        IsInitialized = false;
        Initializer = null;
        EventTracker = null;
    }
}
