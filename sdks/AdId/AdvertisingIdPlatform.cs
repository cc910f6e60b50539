namespace Sdks.AdId;

/// <summary>
/// The advertising-identifier request this process uses. It is the desktop's until a host or a test
/// installs another; callers read it at request time, so a later <see cref="Use"/> takes effect at once.
/// </summary>
public static class AdvertisingIdPlatform
{
    private static IAdvertisingIdRequest s_current = new DesktopAdvertisingIdRequest();

    public static IAdvertisingIdRequest Current => Volatile.Read(ref s_current);

    public static void Use(IAdvertisingIdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Volatile.Write(ref s_current, request);
    }

    /// <summary>Puts the desktop request back. For tests that start from a fresh process state.</summary>
    internal static void Reset() => Use(new DesktopAdvertisingIdRequest());
}
