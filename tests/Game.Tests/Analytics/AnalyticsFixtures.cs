/*
 * Supplies the analytics tests with an event of any key and fields, a tracker that keeps what it
 * is given in order, and an initializer that counts its start-ups.
 */
using Ostrel.Analytics;

namespace Game.Tests.Analytics;

public sealed class NamedEvent(string name, OrderedDictionary<string, object?> fields) : AAnalyticsEvent
{
    public override string GetEventKey() => name;

    public override OrderedDictionary<string, object?> GetTrackingFields() => fields;
}

public sealed class RecordingTracker : IAnalyticsTracker
{
    public List<AAnalyticsEvent> Tracked { get; } = [];

    public void TrackEvent(AAnalyticsEvent eventToTrack) => Tracked.Add(eventToTrack);
}

/// <summary>An initializer whose start-up only counts calls and answers what the test chose.</summary>
public sealed class CountingInitializer : AAnalyticsInitializer
{
    /// <summary>
    /// Static because the scene load creates the component, and one that starts on awake runs
    /// before a test can reach it.
    /// </summary>
    public static bool ReadyAtOnce { get; set; }

    public int Calls { get; private set; }

    protected override bool InitializationOperations()
    {
        Calls++;
        return ReadyAtOnce;
    }
}
