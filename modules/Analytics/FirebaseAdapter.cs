using Engine.Logging;
using Sdks.Firebase;

namespace QModules.Analytics;

/// <summary>
/// Sends the module's Firebase-bound events with their data converted to Firebase's typed parameters,
/// holding them while Firebase checks its dependencies. Main thread only: the check's result is handled there.
/// </summary>
public sealed class FirebaseAdapter
{
    // Class-wide: the check runs once per run, whatever the number of adapters.
    private static bool m_isEnabled;
    // Null while the check runs (or before it starts).
    private static bool? m_hasDependenciesOk;

    private readonly FirebaseParameter[] m_firebaseEmptyList = [];
    private readonly List<FirebaseEventCache> m_eventsToTrack = [];

    internal static IReadOnlyList<FirebaseEvent> recentEvents => FirebaseAnalytics.RecentEvents;

    public void Initialize(AnalyticsModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        m_isEnabled = settings.isFirebaseEnabled;
        if (!m_isEnabled)
        {
            AnalyticsDebug.Log("Skipping Firebase Initialization");
            return;
        }
        AnalyticsDebug.Log("Initialize Firebase");
        _ = FirebaseDependencies.CheckAndFixAsync().ContinueOnMainThread(check => OnDependenciesChecked(check.Result));
    }

    /// <summary>Sends, holds or drops the event. The data is converted before this returns, so the caller may reuse it.</summary>
    public void TrackEvent(string eventName, OrderedDictionary<string, object?>? eventData)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!m_isEnabled)
        {
            AnalyticsDebug.LogWarning("Trying to log events to Firebase, but Firebase is disabled! :: Event: " + eventName);
            return;
        }
        switch (m_hasDependenciesOk)
        {
            case null:
                m_eventsToTrack.Add(new FirebaseEventCache(eventName, ConvertEventData_Firebase(eventData)));
                break;
            case true:
                FirebaseAnalytics.LogEvent(eventName, ConvertEventData_Firebase(eventData));
                break;
            case false:
                break;
        }
    }

    /// <summary>
    /// One parameter per entry, in order: spaces in keys become underscores; a missing value becomes the null
    /// marker; a value whose text (under the current culture) reads as a number becomes that number, any
    /// other value its text. Events without data share one empty array.
    /// </summary>
    internal FirebaseParameter[] ConvertEventData_Firebase(OrderedDictionary<string, object?>? eventData)
    {
        if (eventData is null || eventData.Count == 0)
        {
            return m_firebaseEmptyList;
        }
        var parameters = new FirebaseParameter[eventData.Count];
        var index = 0;
        foreach (var (key, value) in eventData)
        {
            parameters[index++] = ToParameter(key.Replace(' ', '_'), value);
        }
        return parameters;
    }

    internal static void ResetForTests()
    {
        m_isEnabled = false;
        m_hasDependenciesOk = null;
    }

    private static FirebaseParameter ToParameter(string name, object? value)
    {
        if (value is null)
        {
            return new FirebaseParameter(name, AnalyticsModule.STRING_NULL_VALUE);
        }
        var text = AnalyticsModule.ToText(value);
        return AnalyticsModule.TryParseNumber(text, out var number)
            ? new FirebaseParameter(name, number)
            : new FirebaseParameter(name, text);
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            // Straight to the engine's log: this line carries no module prefix. Held events stay unsent.
            ConsoleLog.Error("Could not resolve all Firebase dependencies: " + status);
            m_hasDependenciesOk = false;
            return;
        }
        AnalyticsDebug.Log("Firebase dependencies OK");
        m_hasDependenciesOk = true;
        foreach (var held in m_eventsToTrack)
        {
            FirebaseAnalytics.LogEvent(held.eventName, held.parameters);
        }
        m_eventsToTrack.Clear();
    }
}
