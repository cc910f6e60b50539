using QModules.Analytics;

namespace Modules.Tests.Consent;

/// <summary>
/// Listens to every tracker's events as the analytics module does, copying each event's data at the moment it
/// is reported (trackers reuse their dictionaries). Dispose stops listening.
/// </summary>
public sealed class TrackedEvents : IDisposable
{
    private readonly List<(string name, KeyValuePair<string, object?>[] data, ETrackingEndpoint endPoint)> m_events = [];

    public TrackedEvents() => AScriptableTracker.onEventTracked += OnEventTracked;

    public IReadOnlyList<(string name, KeyValuePair<string, object?>[] data, ETrackingEndpoint endPoint)> events => m_events;

    public IEnumerable<string> names => m_events.Select(tracked => tracked.name);

    /// <summary>Each event as "NAME -> ENDPOINT: key=value, ...", parameters in their order.</summary>
    public IEnumerable<string> texts => m_events.Select(tracked =>
        $"{tracked.name} -> {tracked.endPoint}: {string.Join(", ", tracked.data.Select(entry => $"{entry.Key}={entry.Value}"))}");

    private void OnEventTracked(string name, OrderedDictionary<string, object?>? data, ETrackingEndpoint endPoint) =>
        m_events.Add((name, data is null ? [] : [.. data], endPoint));

    public void Dispose() => AScriptableTracker.onEventTracked -= OnEventTracked;
}
