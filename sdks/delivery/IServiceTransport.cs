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

    /// <summary>Sends one batch; network failures surface as exceptions, answers as results.</summary>
    Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel);
}
