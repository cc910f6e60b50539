namespace Sdks.Delivery;

/// <summary>The classes of a service's answer to one batch; each has one way of being handled.</summary>
public enum SendOutcome
{
    /// <summary>Taken: the batch leaves the outbox.</summary>
    Accepted,

    /// <summary>Refused as malformed (400): the listed events (all, when none are listed) are dropped, the rest sent again.</summary>
    Rejected,

    /// <summary>Too large: the batch is split in half, down to single events.</summary>
    TooLarge,

    /// <summary>Too many requests: the same batch again after the service's wait.</summary>
    Throttled,

    /// <summary>The key was refused: delivery stops for the run.</summary>
    BadKey,

    /// <summary>
    /// The address does not take these requests (a wrong endpoint or path): delivery stops for the run and the
    /// outbox stays, since dropping the events would lose them all for a setting's fault.
    /// </summary>
    WrongEndpoint,

    /// <summary>A server error: the same batch again after a backoff.</summary>
    Transient,
}

/// <summary>A service's answer to a batch, classified. <see cref="Reason"/> never holds the key.</summary>
public sealed record SendResult(SendOutcome Outcome, string Reason)
{
    public static readonly SendResult Accepted = new(SendOutcome.Accepted, "accepted");

    /// <summary>For <see cref="SendOutcome.Rejected"/>: the positions in the batch of the refused events; empty means all.</summary>
    public IReadOnlyList<int> Invalid { get; init; } = [];

    /// <summary>For <see cref="SendOutcome.Throttled"/>: how long the service asked to wait, when it said.</summary>
    public TimeSpan? RetryAfter { get; init; }
}
