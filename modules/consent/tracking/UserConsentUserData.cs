namespace QModules.UserConsent;

/// <summary>Adds the personalised-ads answer and the module version to every analytics event.</summary>
public sealed class UserConsentUserData : AModuleAnalyticsUserData
{
    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
        dictionary.Add("ads_personalized", UserConsentModule.personalizedAds.consent);
        dictionary.Add("user_consent_module_version", UserConsentModule.VERSION);
    }
}
