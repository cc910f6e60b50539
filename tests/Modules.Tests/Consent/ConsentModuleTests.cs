/*
 * Checks the consent module as a whole: its popup events, the user data it adds to analytics, and
 * its setup from settings and tracker assets. Tests of the assembled module first point Resources
 * at the shipped assets or at a small made-up set, since setup fails without settings. The small
 * tracker classes at the top exercise the module base classes, one pair with a stored record and
 * one inert pair that neither sends nor stores.
 */
using Engine.Content;
using QModules.Analytics;
using QModules.UserConsent;

namespace Modules.Tests.Consent;

/// <summary>A module tracker that keeps the default record key: its asset's name.</summary>
public sealed class SampleModuleTracker : AModuleAnalyticsTracker<SampleModuleUserData>
{
    public AUserData record => userData;
}

public sealed class SampleModuleUserData : AModuleAnalyticsUserData
{
    public override void Populate(ref OrderedDictionary<string, object?> dictionary) => dictionary.Add("sample", 1);
}

public sealed class SampleFakeTracker : AFakeAnalyticsTracker<SampleFakeUserData>
{
    public SampleFakeUserData record => userData;

    public void Report(string name) => TrackEvent(name, eventData);
}

public sealed class SampleFakeUserData : AFakeAnalyticsUserData
{
    /// <summary>
    /// Names the key that the inert tracker's test looks for after calling Save.
    /// </summary>
    public override void InitializeUserData() => playerPrefsKey = "SAMPLE_FAKE";

    public override bool IsValid() => true;

    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
    }
}

public sealed class ConsentModuleTests : ConsentTestState
{
    private const string RECORD_KEY = "UserConsent_Analytics_UserData";

    private static KeyValuePair<string, object?> Entry(string key, object? value) => new(key, value);

    [Fact]
    public void Popup_events_go_to_Amplitude_with_their_parameters_in_order()
    {
        // Listening starts before the popup calls, because events are delivered at once and are
        // not kept for later subscribers.
        using var tracked = new TrackedEvents();
        var tracker = new UserConsentTracker();

        tracker.OnPopupShown("consent");
        tracker.OnPopupButtonPressed("personalized_ads", "cancel");
        tracker.OnPopupShown("personalized_ads");

        Assert.Equal(
            [
                "POPUP_SCREEN_SHOWN -> AMPLITUDE: name=consent, screen_stage=0",
                "POPUP_SCREEN_CLICKED -> AMPLITUDE: name=personalized_ads, screen_stage=0, button=cancel",
                "POPUP_SCREEN_SHOWN -> AMPLITUDE: name=personalized_ads, screen_stage=0",
            ],
            tracked.texts);
        // The compared text looks the same for the number 0 and the string "0", so the type of
        // screen_stage is checked separately.
        Assert.IsType<int>(tracked.events[0].data[1].Value);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_user_data_carries_the_personalised_ads_answer_and_the_module_version(int? storedAnswer, bool adsPersonalized)
    {
        // The answer is stored before the module is set up, because an area keeps what it finds on
        // its first read. With nothing stored, the default yes is reported.
        if (storedAnswer is { } answer)
        {
            Store.SetInt("ALLOW_PERSONALIZED_ADS_1", answer);
        }
        SetUpModuleFromShippedResources();
        var tracker = Resources.Load<UserConsentTracker>("User Consent/UserConsentTracker");

        var userData = tracker.GetUserData();
        var entries = new OrderedDictionary<string, object?>();
        userData.Populate(ref entries);

        Assert.Equal([Entry("ads_personalized", adsPersonalized), Entry("user_consent_module_version", "1.3.0")], entries);
        // The answer and the version are added only when Populate runs; the stored record holds
        // nothing but its key, so neither can go stale there.
        Assert.Equal("{\"playerPrefsKey\":\"UserConsent_Analytics_UserData\"}", Store.GetString(RECORD_KEY));
        Assert.Same(userData, tracker.GetUserData());
        Assert.Equal(0, tracker.executionOrder);
    }

    [Fact]
    public void The_shipped_settings_name_the_shipped_tracker()
    {
        SetUpModuleFromShippedResources();

        var settings = UserConsentSettings.Load();

        Assert.NotNull(settings);
        // The settings and a direct load must yield one shared tracker object, or the two would
        // hold separate user records.
        Assert.Same(Resources.Load<UserConsentTracker>("User Consent/UserConsentTracker"), settings.tracker);
        Assert.False(settings.forceLegalTermsPopup);
    }

    [Fact]
    public void Initialize_sets_the_module_up_only_once()
    {
        SetUpModuleFromShippedResources();
        var legalTerms = UserConsentModule.legalTerms;
        var personalizedAds = UserConsentModule.personalizedAds;
        var identifier = UserConsentModule.advertisingIdentifier;

        // Repeated calls must keep the existing objects, since the areas hold remembered answers
        // that new ones would have to read again.
        UserConsentModule.Initialize();
        UserConsentModule.Initialize();

        Assert.Same(legalTerms, UserConsentModule.legalTerms);
        Assert.Same(personalizedAds, UserConsentModule.personalizedAds);
        Assert.Same(identifier, UserConsentModule.advertisingIdentifier);
        Assert.IsType<GAID>(identifier);
    }

    [Fact]
    public void Without_the_settings_every_use_fails_until_they_are_there()
    {
        // An empty resource set hides the settings, so the reset fails as well as the later uses.
        UseResources(new Dictionary<string, string>());

        Assert.Throws<ArgumentNullException>(UserConsentModule.ResetForTests);
        Assert.Throws<ArgumentNullException>(() => UserConsentModule.advertisingIdentifier);
        Assert.Throws<ArgumentNullException>(UserConsentModule.Initialize);

        Resources.Root = ShippedResources;
        // A failed setup does not stick: once the shipped resources are back, the same call
        // succeeds, and the ads area gives its default yes.
        UserConsentModule.Initialize();
        Assert.True(UserConsentModule.personalizedAds.consent);
    }

    [Fact]
    public void A_module_tracker_keeps_its_record_under_its_assets_name()
    {
        // The $type entry tells the loader which class to create. The asset's name is the file
        // name without folder and extension, spaces included.
        UseResources(new Dictionary<string, string>
        {
            ["Trackers/Puzzle Module Tracker.json"] = $$"""{"$type":"{{typeof(SampleModuleTracker).FullName}}"}""",
        });

        var loaded = Resources.Load<SampleModuleTracker>("Trackers/Puzzle Module Tracker");
        var madeInCode = new SampleModuleTracker();

        Assert.Equal("Puzzle Module Tracker", loaded.playerPrefsKey);
        Assert.Equal("Puzzle Module Tracker", loaded.record.playerPrefsKey);
        Assert.Equal("{\"playerPrefsKey\":\"Puzzle Module Tracker\"}", Store.GetString("Puzzle Module Tracker"));
        // A tracker made with new has no asset file to take a name from, so its class name serves
        // as the key.
        Assert.Equal(nameof(SampleModuleTracker), madeInCode.playerPrefsKey);
    }

    [Fact]
    public void The_inert_tracker_reaches_neither_analytics_nor_the_store()
    {
        using var tracked = new TrackedEvents();
        var tracker = new SampleFakeTracker();

        tracker.Report("LEVEL_WON");
        var first = tracker.record;
        // Save is called on purpose to show that even an explicit request writes nothing to the
        // store.
        first.Save();

        // The inert tracker does not hold on to its record: a second read gives another object, so
        // changes made to the first would not be seen there.
        Assert.NotSame(first, tracker.record);
        Assert.Empty(tracked.events);
        Assert.False(Store.HasKey("SAMPLE_FAKE"));
    }
}
