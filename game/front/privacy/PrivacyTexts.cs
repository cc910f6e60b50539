namespace Ostrel.GameFeedback.Privacy;

/// <summary>
/// Every player-facing text of the privacy page, in one place until the string tables take them. The page's
/// labels are named after their keys in <see cref="Labels"/>.
/// </summary>
public static class PrivacyTexts
{
    public const string ACCEPTED = "Accepted";
    public const string NOT_ACCEPTED = "Not accepted";
    public const string ALLOWED = "Allowed";
    public const string REFUSED = "Refused";
    public const string ON = "On";
    public const string OFF = "Off";
    public const string SENT = "sent";
    public const string WAITING = "waiting";
    public const string NO_EVENTS = "Nothing has been recorded.";
    public const string SAVED = "Saved a copy in the data folder:";
    public const string SAVE_FAILED = "The copy could not be saved:";
    public const string DELETED = "Your data is deleted. Analytics starts";
    public const string DELETED_DETAIL = "afresh, with a new device id, next time.";
    public const string DELETE_FAILED = "Not all of it could be deleted:";
    public const string CONFIRM_DELETE = "Delete your analytics data?";
    public const string CONFIRM_RESET = "Start the game afresh?";

    /// <summary>The fixed texts, by the name of the label's node.</summary>
    public static readonly IReadOnlyDictionary<string, string> Labels = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["PrivacyTitle"] = "Privacy",
        ["LegalTermsCaption"] = "Terms and privacy policy",
        ["PersonalizedAdsCaption"] = "Personalised ads",
        ["AskAgainText"] = "Ask me again",
        ["UsageCaption"] = "Share usage data",
        ["WhatIsSentText"] = "What is sent",
        ["SaveCopyText"] = "Save a copy of my data",
        ["DeleteText"] = "Delete my data",
        ["ResetProgressText"] = "Reset progress",
        ["PrivacyCloseText"] = "Done",
        ["ConfirmYesText"] = "Yes",
        ["ConfirmNoText"] = "No",
        ["EventsTitle"] = "What is sent",
        ["EventsBackText"] = "Back",
    };
}
