namespace Sdks.AdId;

/// <summary>The platform's answer to an advertising-identifier request. May arrive on any thread.</summary>
public delegate void AdvertisingIdentifierCallback(string? advertisingId, bool trackingEnabled, string? error);

/// <summary>The platform's advertising-identifier request.</summary>
public interface IAdvertisingIdRequest
{
    /// <summary>
    /// Returns false when the platform cannot serve the request; otherwise calls <paramref name="callback"/>
    /// once, later, possibly on another thread.
    /// </summary>
    bool RequestAdvertisingIdentifier(AdvertisingIdentifierCallback callback);
}
