/*
 * Checks that FacebookAdapter starts the Facebook SDK with fixed options, or leaves it alone when
 * the settings disable it. The advertiser id switch is separate from starting: both tests set it
 * before Initialize and expect it to hold afterwards.
 */
using Engine.Logging;
using QModules.Analytics;
using Sdks.Facebook;

namespace Modules.Tests.Analytics.Adapters;

public sealed class FacebookAdapterTests : AdapterTestContext
{
    private readonly AnalyticsModuleSettings m_settings = new() { facebookAppId = "fb-app" };
    private readonly FacebookAdapter m_adapter = new();

    [Fact]
    public void Initialize_starts_the_sdk_with_automatic_app_events_and_the_fixed_options()
    {
        m_adapter.SetCollectAdvertiserID(false);
        m_adapter.Initialize(m_settings);

        Assert.Contains(Prefixed("Initialize Facebook"), Texts(LogLevel.Info));
        Assert.True(FacebookSdk.IsInitialized);
        Assert.Equal("fb-app", FacebookSdk.AppId);
        Assert.True(FacebookSdk.AutoLogAppEventsEnabled);
        Assert.False(FacebookSdk.AdvertiserIdCollectionEnabled);
        // The options are compared as a whole, so changing any one of them in the adapter fails
        // here.
        Assert.Equal(
            new FacebookInitOptions
            {
                Cookie = true,
                Logging = true,
                Status = true,
                Xfbml = false,
                FrictionlessRequests = true,
                WebSdkLocale = "en_US",
            },
            FacebookSdk.Options);
    }

    [Fact]
    public void Disabled_facebook_is_not_started_but_still_gets_the_advertiser_id_switch()
    {
        m_settings.enableFacebook = false;

        m_adapter.SetCollectAdvertiserID(true);
        m_adapter.Initialize(m_settings);

        // An exact list, so the usual initialization line must be missing as well.
        Assert.Equal([Prefixed("Skipping Facebook Initialization")], Texts(LogLevel.Info));
        Assert.False(FacebookSdk.IsInitialized);
        Assert.False(FacebookSdk.AutoLogAppEventsEnabled);
        Assert.True(FacebookSdk.AdvertiserIdCollectionEnabled);
    }
}
