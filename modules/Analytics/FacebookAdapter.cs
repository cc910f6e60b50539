using Sdks.Facebook;

namespace QModules.Analytics;

/// <summary>Configures and starts the Facebook SDK, with its automatic logging of app events on.</summary>
public sealed class FacebookAdapter
{
    private const string WEB_SDK_LOCALE = "en_US";

    /// <summary>Set before the start, whether or not Facebook is enabled.</summary>
    public void SetCollectAdvertiserID(bool collect) => FacebookSdk.AdvertiserIdCollectionEnabled = collect;

    public void Initialize(AnalyticsModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.enableFacebook)
        {
            AnalyticsDebug.Log("Skipping Facebook Initialization");
            return;
        }
        AnalyticsDebug.Log("Initialize Facebook");
        FacebookSdk.AutoLogAppEventsEnabled = true;
        FacebookSdk.Init(settings.facebookAppId, new FacebookInitOptions
        {
            ClientToken = null,
            Cookie = true,
            Logging = true,
            Status = true,
            Xfbml = false,
            FrictionlessRequests = true,
            AuthResponse = null,
            WebSdkLocale = WEB_SDK_LOCALE,
            OnHide = null,
            OnInitComplete = null,
        });
    }
}
