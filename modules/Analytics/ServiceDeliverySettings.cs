namespace QModules.Analytics;

/// <summary>
/// Where one service's events are delivered over HTTP. Off, or without an endpoint or a key, the service's
/// events stay in its outbox on this machine.
/// </summary>
public sealed class ServiceDeliverySettings
{
    public bool enabled;

    /// <summary>The service's base address: https, or http for localhost only.</summary>
    public string? endpoint = "";

    /// <summary>The service's key; it is never logged or shown. Amplitude's may stay empty: it then uses <c>amplitudeApiKey</c>.</summary>
    public string? key = "";
}
