using QModules.UserConsent;

namespace Modules.Tests.Consent;

/// <summary>Records the addresses instead of opening them; can be told to fail as a machine without a browser does.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> addresses { get; } = [];

    public Exception? failure { get; set; }

    public void Open(Uri address)
    {
        if (failure is not null)
        {
            throw failure;
        }
        addresses.Add(address.AbsoluteUri);
    }
}
