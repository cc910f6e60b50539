namespace Sdks.AdId;

/// <summary>A desktop has no advertising identifier: every request is refused at once.</summary>
public sealed class DesktopAdvertisingIdRequest : IAdvertisingIdRequest
{
    public bool RequestAdvertisingIdentifier(AdvertisingIdentifierCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return false;
    }
}
