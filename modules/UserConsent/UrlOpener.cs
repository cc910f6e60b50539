using System.ComponentModel;

namespace QModules.UserConsent;

/// <summary>
/// Opens the legal texts' addresses. Only absolute http and https addresses leave the game: anything else
/// in a template (a file, a program, a custom scheme) is refused and logged.
/// </summary>
public static class UrlOpener
{
    private static IUrlOpener m_opener = new BrowserUrlOpener();

    public static void Use(IUrlOpener opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        m_opener = opener;
    }

    /// <summary>Puts the browser back. For tests that start from a fresh process state.</summary>
    internal static void ResetForTests() => m_opener = new BrowserUrlOpener();

    /// <summary>Opens <paramref name="address"/> when it is an http or https address; returns whether it was handed on.</summary>
    public static bool Open(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            UserConsentDebug.LogError($"Not a web address, not opened: \"{address}\"");
            return false;
        }
        try
        {
            m_opener.Open(uri);
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // No browser on this machine: the game goes on.
            UserConsentDebug.LogError($"Could not open {uri.AbsoluteUri}: {exception.Message}");
            return false;
        }
    }
}
