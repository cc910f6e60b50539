using QModules.Analytics;

namespace QModules.UserConsent;

/// <summary>Reports the consent popups to analytics; its user data adds the consent answers to every event.</summary>
public sealed class UserConsentTracker : AModuleAnalyticsTracker<UserConsentUserData>
{
    protected override string moduleName => "UserConsent_Analytics_UserData";

    public void OnPopupShown(string name)
    {
        StartEvent(name);
        TrackEvent(AnalyticsEvents_UserConsent.POPUP_SCREEN_SHOWN, eventData, ETrackingEndpoint.AMPLITUDE);
    }

    public void OnPopupButtonPressed(string name, string button)
    {
        StartEvent(name);
        eventData.Add("button", button);
        TrackEvent(AnalyticsEvents_UserConsent.POPUP_SCREEN_CLICKED, eventData, ETrackingEndpoint.AMPLITUDE);
    }

    // The dictionary is reused: the module copies the entries before TrackEvent returns.
    private void StartEvent(string name)
    {
        eventData.Clear();
        eventData.Add("name", name);
        eventData.Add("screen_stage", 0);
    }
}
