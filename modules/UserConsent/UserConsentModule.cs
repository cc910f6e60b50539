namespace QModules.UserConsent;

/// <summary>
/// The consent module's entry points. The first use of any member loads the settings asset "User Consent/Settings"
/// and makes the two consent areas and the advertising-identifier source, once per run. Without the asset
/// that first use fails, and so does every later one.
/// </summary>
public static class UserConsentModule
{
    public const string VERSION = "1.3.0";

    // A failed set-up is not remembered, unlike a failed static constructor: a later use tries again, so
    // one early use with the resources missing (a test, a tool) does not break the module for the process.
    private static Lazy<Parts> m_parts = NewParts();

    public static LegalTerms legalTerms => m_parts.Value.legalTerms;

    public static PersonalizedAds personalizedAds => m_parts.Value.personalizedAds;

    public static AAdvertisingIdentifier advertisingIdentifier => m_parts.Value.advertisingIdentifier;

    /// <summary>Does nothing itself: calling it makes sure the module has been set up.</summary>
    public static void Initialize() => _ = m_parts.Value;

    /// <summary>
    /// Sets the module up again from the settings asset under the current resources folder, with nothing
    /// answered yet in memory. For tests that start from a fresh process state.
    /// </summary>
    internal static void ResetForTests()
    {
        Forget();
        Initialize();
    }

    /// <summary>For tests: nothing set up, as a fresh process has it; the next use sets the module up.</summary>
    internal static void Forget() => m_parts = NewParts();

    private static Lazy<Parts> NewParts() => new(Setup, LazyThreadSafetyMode.PublicationOnly);

    private static Parts Setup()
    {
        var settings = UserConsentSettings.Load();
        // This build's choice: on the desktop the platform request answers INVALID.
        return new Parts(new LegalTerms(settings!), new PersonalizedAds(settings!), new GAID());
    }

    private sealed record Parts(LegalTerms legalTerms, PersonalizedAds personalizedAds, AAdvertisingIdentifier advertisingIdentifier);
}
