namespace Sdks.Delivery;

/// <summary>When a sender sends and how long it waits; tests shorten the times and bring a fake clock.</summary>
public sealed record SenderOptions
{
    /// <summary>A round of sending starts this long after the last one, when nothing else started it.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A round starts at once when this many events wait.</summary>
    public int Threshold { get; init; } = 30;

    /// <summary>The first backoff; each further one doubles, with jitter, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan FirstBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>One request's limit, from connecting to the last byte of the answer.</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(20);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The jitter's random source, between 0 and 1; null for Polly's own.</summary>
    public Func<double>? Randomizer { get; init; }
}
