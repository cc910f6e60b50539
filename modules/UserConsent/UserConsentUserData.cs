namespace QModules.UserConsent;

/// <summary>Adds the personalised-ads answer and the module version to every analytics event.</summary>
public sealed class UserConsentUserData : AModuleAnalyticsUserData
{
    // Kept boxes: the answer goes with every event.
    private static readonly object s_consented = true;
    private static readonly object s_refused = false;

    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
        dictionary.Add("ads_personalized", UserConsentModule.personalizedAds.consent ? s_consented : s_refused);
        dictionary.Add("user_consent_module_version", UserConsentModule.VERSION);
    }
}
