namespace QModules.UserConsent;

/// <summary>Acceptance of the terms of service and the privacy policy: asked until the user accepts.</summary>
public sealed class LegalTerms(UserConsentSettings settings) : AConsentArea(settings, settings?.legalTermsPopup)
{
    /// <summary>The version of the legal text; the preference-store key carries the same number.</summary>
    public const string LEGAL_TEXT_VERSION = "1";

    public override string analyticsName => "consent";

    public override string logName => "Legal Terms";

    public override string playerPrefsKey => "TOS_AND_PP_" + LEGAL_TEXT_VERSION + "_ACCEPTED";

    public override bool defaultConsent => false;

    /// <summary>Once the terms are accepted, completes at once and shows nothing.</summary>
    public override Task ShowPopupAsync() => consent ? Task.CompletedTask : base.ShowPopupAsync();
}
