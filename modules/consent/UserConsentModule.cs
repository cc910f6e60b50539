using System.Diagnostics.CodeAnalysis;

namespace QModules.UserConsent;

/// <summary>
/// The consent module's entry points. The first use of any member loads the settings asset "User Consent/Settings"
/// and makes the two consent areas and the advertising-identifier source, once per run; without the asset
/// that first use, and every later one, fails.
/// </summary>
public static class UserConsentModule
{
    public const string VERSION = "1.3.0";

    static UserConsentModule() => Setup();

    public static LegalTerms legalTerms { get; private set; }

    public static PersonalizedAds personalizedAds { get; private set; }

    public static AAdvertisingIdentifier advertisingIdentifier { get; private set; }

    /// <summary>Does nothing itself: calling it makes sure the module has been set up.</summary>
    public static void Initialize()
    {
    }

    /// <summary>
    /// Sets the module up again from the settings asset under the current resources folder, with nothing
    /// answered yet in memory. For tests that start from a fresh process state.
    /// </summary>
    internal static void ResetForTests() => Setup();

    [MemberNotNull(nameof(legalTerms), nameof(personalizedAds), nameof(advertisingIdentifier))]
    private static void Setup()
    {
        var settings = UserConsentSettings.Load();
        legalTerms = new LegalTerms(settings!);
        personalizedAds = new PersonalizedAds(settings!);
        // This is the Android build's choice; on the desktop the platform request answers INVALID.
        advertisingIdentifier = new GAID();
    }
}
