namespace QModules.Analytics;

/// <summary>
/// One event as it stands in a service's outbox: <see cref="sent"/> when it is in the sent copy, waiting
/// otherwise. Property values are as the outbox line holds them.
/// </summary>
public sealed record RecordedEvent(
    string service,
    string name,
    DateTime timeUtc,
    IReadOnlyList<KeyValuePair<string, object?>> properties,
    bool sent);
