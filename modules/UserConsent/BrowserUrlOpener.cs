using System.Diagnostics;

namespace QModules.UserConsent;

/// <summary>Opens the address in the user's default browser.</summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        using var browser = Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true });
    }
}
