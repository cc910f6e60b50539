/*
 * Checks the validation of AnalyticsModuleSettings and how the settings load from a JSON resource.
 * Validation collects messages in one list that the object keeps and refills, so several tests
 * depend on which call came last. Loading tests point Resources.Root at a folder of their own, and
 * the test base restores the previous root afterwards.
 */
using Engine.Content;
using System.Text.Json;
using Engine.Json;
using QModules.Analytics;
using Tests.Shared;

namespace Modules.Tests.Analytics;

public sealed class AnalyticsModuleSettingsTests : AnalyticsTestContext
{
    private const string AmplitudeMessage = "Invalid Amplitude key.";
    private const string FacebookMessage = "Invalid Facebook App Id.";
    private const string AdjustMessage = "Adjust app token cannot be empty";

    [Fact]
    public void A_new_asset_fails_with_three_messages_in_order()
    {
        var valid = new AnalyticsModuleSettings().IsValid(out var errors);

        Assert.False(valid);
        Assert.Equal([AmplitudeMessage, FacebookMessage, AdjustMessage], errors);
    }

    /// <summary>
    /// Each case changes a new asset and lists the messages left. Blank text counts as missing just
    /// like null, and switching off Facebook or Adjust removes the need for its id or token.
    /// </summary>
    public static TheoryData<Action<AnalyticsModuleSettings>, string[]> Cases => new()
    {
        { s => { s.amplitudeApiKey = "key"; s.facebookAppId = "fb"; s.adjustAndroidAppToken = "token"; }, [] },
        { s => { s.amplitudeApiKey = "key"; s.enableFacebook = false; s.enableAdjust = false; }, [] },
        { s => { s.amplitudeApiKey = "   "; s.facebookAppId = "\t"; s.adjustAndroidAppToken = " "; }, [AmplitudeMessage, FacebookMessage, AdjustMessage] },
        { s => { s.amplitudeApiKey = null; s.enableFacebook = false; s.adjustAndroidAppToken = "token"; }, [AmplitudeMessage] },
        // The iOS token does not serve this build.
        { s => { s.amplitudeApiKey = "key"; s.facebookAppId = "fb"; s.adjustIosAppToken = "ios"; }, [AdjustMessage] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Validation_reports_what_is_missing(Action<AnalyticsModuleSettings> configure, string[] expected)
    {
        var settings = new AnalyticsModuleSettings();
        configure(settings);

        var valid = settings.IsValid(out var errors);

        Assert.Equal(expected, errors);
        Assert.Equal(expected.Length == 0, valid);
    }

    [Fact]
    public void Validations_hand_out_the_same_list_holding_only_the_latest_run()
    {
        var settings = new AnalyticsModuleSettings();
        settings.IsValid(out var first);

        settings.amplitudeApiKey = "key";
        settings.enableFacebook = false;
        settings.IsValid(out var second);

        // The caller receives the object's own list, not a copy: the second run has replaced the
        // three messages seen through the first reference. Whoever needs an older result has to
        // copy it.
        Assert.Same(first, second);
        Assert.Equal([AdjustMessage], second);
    }

    [Fact]
    public void Signature_file_check_adds_to_the_latest_messages()
    {
        var settings = new AnalyticsModuleSettings { amplitudeApiKey = "key", enableFacebook = false, enableAdjust = false };
        settings.IsValid(out var errors);

        // Adds to the list already handed out, so the message shows up in errors without another
        // IsValid. The order matters, since a later IsValid starts the list over.
        settings.CheckAdjustSigSdkFile();

        Assert.Equal(["Missing Adjust Signature SDK File"], errors);
    }

    [Fact]
    public void Load_gives_null_when_there_is_no_asset()
    {
        Resources.Root = NewTempFolder();

        Assert.Null(AnalyticsModuleSettings.Load());
    }

    [Fact]
    public void The_shipped_asset_holds_the_defaults()
    {
        Resources.Root = RepositoryPaths.AppResources;
        var text = File.ReadAllText(Resources.FileOf(AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH));
        using var file = JsonDocument.Parse(text);
        // Its tracker list names the game's tracker, whose type this assembly does not know: the game's
        // tests load the list; here it is left out.
        var withoutTrackers = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsObject();
        withoutTrackers.Remove("trackers");
        // Moves to a second root for the shortened copy, so the shipped file is only read and
        // never changed.
        Resources.Root = NewTempFolder();
        Directory.CreateDirectory(Path.Combine(Resources.Root, "Analytics"));
        File.WriteAllText(Resources.FileOf(AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH), withoutTrackers.ToJsonString());

        var shipped = AnalyticsModuleSettings.Load();

        Assert.NotNull(shipped);
        // Compares the unshortened file: it must hold the type marker and then every stored field,
        // in the order StoredFields gives. A field added to the class but not to the asset fails
        // here.
        Assert.Equal(
            ["$type", .. StoredFields.Of(typeof(AnalyticsModuleSettings)).Select(f => f.Name)],
            file.RootElement.EnumerateObject().Select(m => m.Name));
        // Comparing the JSON of both objects covers the stored values in one step, without naming
        // each field.
        Assert.Equal(JsonRecords.ToJson(new AnalyticsModuleSettings()), JsonRecords.ToJson(shipped));
        // A second Load returns the cached object, so a change made to it is seen by everyone who
        // loads the settings.
        Assert.Same(shipped, AnalyticsModuleSettings.Load());
    }

    [Fact]
    public void Trackers_are_tracker_assets_referred_to_by_path()
    {
        var root = NewTempFolder();
        Resources.Root = root;
        Directory.CreateDirectory(Path.Combine(root, "Analytics"));
        File.WriteAllText(Path.Combine(root, "Analytics", "Counter.json"), $$"""{"$type":"{{typeof(CounterTracker).FullName}}"}""");
        // The log level is stored as a number, where 4 reads as Warn, and a tracker as its
        // resource path without the file extension.
        File.WriteAllText(Path.Combine(root, "Analytics", "Settings.json"), $$"""
            {"$type":"QModules.Analytics.AnalyticsModuleSettings","maxWaitForInstallParameters":5.5,"adjustLogLevel":4,"trackers":["Analytics/Counter"]}
            """);

        var settings = AnalyticsModuleSettings.Load()!;

        Assert.Equal(5.5f, settings.maxWaitForInstallParameters);
        Assert.Equal(Sdks.Adjust.AdjustLogLevel.Warn, settings.adjustLogLevel);
        // The path resolves through the same cache as a direct load, so both give one shared
        // tracker instance.
        Assert.Same(Resources.Load<CounterTracker>("Analytics/Counter"), Assert.Single(settings.trackers));
    }
}
