using QModules.Analytics;

namespace Modules.Tests.Analytics.Sessions;

/// <summary>One event as the module saw it: sent inside a session (with the user data it got) or held back.</summary>
public sealed record SeenEvent(
    string Name,
    OrderedDictionary<string, object?>? Data,
    ETrackingEndpoint EndPoint,
    OrderedDictionary<string, object?>? UserData,
    bool Held);

/// <summary>
/// Runs the session tracker the way the module does: one tracker asset per run of the app over a store that
/// outlives it, and a listener that sends an event only while the record says a session is open (running
/// the tracker's pre-event hook and taking its user data) and holds it back otherwise.
/// </summary>
public abstract class SessionTestContext : AnalyticsTestContext
{
    protected SessionTestContext()
    {
        Settings = new AnalyticsModuleSettings();
        AnalyticsModule.settings = Settings;
    }

    protected AnalyticsModuleSettings Settings { get; }

    protected AnalyticsModuleTracker Tracker { get; private set; } = null!;

    protected AnalyticsUserData Record => (AnalyticsUserData)Tracker.GetUserData();

    protected List<SeenEvent> Events { get; } = [];

    /// <summary>A new run of the app: a fresh tracker asset, the same preference store, no events seen yet.</summary>
    protected AnalyticsModuleTracker Launch()
    {
        AScriptableTracker.ClearSubscribers();
        Events.Clear();
        var tracker = new AnalyticsModuleTracker();
        Tracker = tracker;
        AScriptableTracker.onEventTracked += (name, data, endPoint) =>
        {
            if (!tracker.hasOpenSession)
            {
                Events.Add(new SeenEvent(name, Copy(data), endPoint, null, Held: true));
                return;
            }
            tracker.OnBeforeTrackEvent(name);
            var userData = new OrderedDictionary<string, object?>();
            tracker.GetUserData().Populate(ref userData);
            Events.Add(new SeenEvent(name, Copy(data), endPoint, userData, Held: false));
        };
        return tracker;
    }

    /// <summary>Launches and opens the first session of the run, then forgets the events it sent.</summary>
    protected AnalyticsModuleTracker LaunchAndStart()
    {
        var tracker = Launch();
        tracker.StartSession();
        Events.Clear();
        return tracker;
    }

    protected void At(int year, int month, int day, int hour, int minute, int second = 0) =>
        Time.SetUtcNow(new DateTimeOffset(year, month, day, hour, minute, second, TimeSpan.Zero));

    protected static DateTime Decode(long dateValue) => DateTime.FromBinary(dateValue);

    private static OrderedDictionary<string, object?>? Copy(OrderedDictionary<string, object?>? data) =>
        data is null ? null : new OrderedDictionary<string, object?>(data);
}
