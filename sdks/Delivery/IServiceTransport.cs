using Sdks.Common;

namespace Sdks.Delivery;

/// <summary>One service's HTTP API: how a batch of outbox lines becomes a request, and how its answer reads.</summary>
public interface IServiceTransport
{
    /// <summary>The service's name in log lines and on the console ("Amplitude").</summary>
    string ServiceName { get; }

    int MaxBatchEvents { get; }

    /// <summary>The largest request body the service takes, in bytes.</summary>
    int MaxBatchBytes { get; }

    /// <summary>The most events a second the service takes from one device, where it documents a limit.</summary>
    double? EventsPerSecond => null;

    /// <summary>Why the service would not take <paramref name="line"/> (a documented limit it breaks), or null when it would.</summary>
    string? Refusal(OutboxLine line) => null;

    /// <summary>Sends one batch; network failures surface as exceptions, answers as results.</summary>
    Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel);
}
