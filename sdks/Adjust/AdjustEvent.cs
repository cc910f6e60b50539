namespace Sdks.Adjust;

/// <summary>An event to track: its token, an optional revenue with transaction id, and callback parameters.</summary>
public sealed class AdjustEvent
{
    private readonly OrderedDictionary<string, string> _callbackParameters = [];

    public AdjustEvent(string eventToken)
    {
        ArgumentNullException.ThrowIfNull(eventToken);
        EventToken = eventToken;
    }

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; set; }

    /// <summary>In the order added; adding a key again replaces its value in place.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => [.. _callbackParameters];

    public void SetRevenue(double amount, string? currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void AddCallbackParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _callbackParameters[key] = value;
    }
}

/// <summary>
/// An event as the SDK received it. <see cref="Sent"/> is false when the SDK had not been started, in which
/// case it is not in the outbox either. <see cref="CreatedAt"/> is in Unix milliseconds.
/// </summary>
public sealed record AdjustTrackedEvent(
    string EventToken,
    double? Revenue,
    string? Currency,
    string? TransactionId,
    IReadOnlyList<KeyValuePair<string, string>> CallbackParameters,
    bool Sent,
    long CreatedAt);
