namespace QModules.UserConsent;

/// <summary>The iOS device facts the identifier sources read, through a replaceable provider.</summary>
public static class IosDevice
{
    public interface IProvider
    {
        string? systemVersion { get; }

        bool advertisingTrackingEnabled { get; }

        string? advertisingIdentifier { get; }
    }

    /// <summary>Off iOS there are no such facts: no version, tracking off, no identifier.</summary>
    public sealed class DefaultProvider : IProvider
    {
        public string? systemVersion => null;

        public bool advertisingTrackingEnabled => false;

        public string? advertisingIdentifier => null;
    }

    private static IProvider m_provider = new DefaultProvider();

    public static string? systemVersion => m_provider.systemVersion;

    public static bool advertisingTrackingEnabled => m_provider.advertisingTrackingEnabled;

    public static string? advertisingIdentifier => m_provider.advertisingIdentifier;

    public static void Use(IProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        m_provider = provider;
    }

    /// <summary>Puts the default provider back. For tests that start from a fresh process state.</summary>
    internal static void ResetForTests() => m_provider = new DefaultProvider();
}
