/*
 * Covers the install parameters from the arrival of an attribution to the event properties they
 * produce, and the wait that holds events back until then. An attribution fills a first and a
 * latest snapshot and allows sending; a wait that runs out allows sending without any data.
 * Populate then lists the first snapshot, the latest one and finally the conversion data, either
 * stored or simulated from the first snapshot. The wait tests drive a fake clock from a second
 * thread and run the main thread's queue by hand, so clock tick and queue run must alternate. The
 * last tests run twice against one preferences file to see what survives a restart.
 */
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;
using QModules.Analytics;
using Sdks.Adjust;

namespace Modules.Tests.Analytics.InstallParameters;

using InstallParameters = QModules.Analytics.InstallParameters;

public sealed class InstallParametersTests : AnalyticsTestContext
{
    private const string KEY = InstallParameters.PLAYER_PREFS_KEY;

    /// <summary>
    /// It carries no cost, so each snapshot made from it has just the eight text keys. Its network
    /// name is one that gets mapped, which makes the simulated media_source differ from the raw
    /// name.
    /// </summary>
    private static readonly AdjustAttribution s_instagram = new()
    {
        Adid = "adid-1",
        Network = "Instagram Installs",
        Adgroup = "G",
        Campaign = "C",
        Creative = "R",
        ClickLabel = "label",
        TrackerName = "tracker",
        TrackerToken = "token",
    };

    private static InstallParameters Load() => UserDataLoader.Load<InstallParameters>(KEY);

    /// <summary>
    /// A new dictionary on each call avoids clashes with earlier entries, and the list keeps the
    /// order in which they were added.
    /// </summary>
    private static List<KeyValuePair<string, object?>> Populated(InstallParameters parameters)
    {
        var dictionary = new OrderedDictionary<string, object?>();
        parameters.Populate(ref dictionary);
        return [.. dictionary];
    }

    private static KeyValuePair<string, object?> P(string key, object? value) => new(key, value);

    /// <summary>The eight text keys of one snapshot, in their order.</summary>
    private static List<KeyValuePair<string, object?>> TextKeys(string suffix, AdjustAttribution a) =>
    [
        P("adjust_adid_" + suffix, a.Adid), P("adjust_network_" + suffix, a.Network), P("adjust_adgroup_" + suffix, a.Adgroup),
        P("adjust_campaign_" + suffix, a.Campaign), P("adjust_creative_" + suffix, a.Creative), P("adjust_clickLabel_" + suffix, a.ClickLabel),
        P("adjust_trackerName_" + suffix, a.TrackerName), P("adjust_trackerToken_" + suffix, a.TrackerToken),
    ];

    /// <summary>Starts the wait on the main thread, as the module's start-up does.</summary>
    private static Task StartWaiting(InstallParameters parameters, float maxWaitTime)
    {
        // Clearing first drops work left by earlier steps, so that the pending count seen later
        // belongs to this wait alone.
        MainThread.Clear();
        MainThread.Install();
        return parameters.WaitUntilCanBeSent(maxWaitTime);
    }

    /// <summary>
    /// Timers fire on another thread, as real ones do: advanced on the main thread, the continuation would run
    /// inline there and the hand-over to the main thread would go unseen.
    /// </summary>
    private void TickOneSecond()
    {
        var timerThread = new Thread(() => Time.Advance(TimeSpan.FromSeconds(1)));
        timerThread.Start();
        // Without the join, the main thread could look at its queue before the timer callback had
        // posted to it, and the count of seconds would vary from run to run.
        timerThread.Join();
    }

    /// <summary>One-second frames: the clock ticks, then the main thread runs what was posted to it.</summary>
    private int PollUntilDone(Task wait, int limit = 100)
    {
        // The result is the number of ticks the wait needed: 0 if it was complete from the start.
        // The limit ends the loop for a wait that is meant to stay open or never finishes.
        var seconds = 0;
        while (!wait.IsCompleted && seconds < limit)
        {
            TickOneSecond();
            MainThread.RunPending();
            seconds++;
        }
        return seconds;
    }

    /// <summary>
    /// The wait polls once a second, so a fraction is rounded up: with 2.5 it is still open after 2
    /// seconds and ends at the third. Zero and negative values end it at once.
    /// </summary>
    [Theory]
    [InlineData(60f, 60)]
    [InlineData(2.5f, 3)]
    [InlineData(0.5f, 1)]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    public void Without_an_attribution_the_wait_lasts_whole_seconds_and_then_allows_sending(float maxWaitTime, int expectedSeconds)
    {
        var parameters = Load();

        var wait = StartWaiting(parameters, maxWaitTime);
        // Without a wait, sending is allowed before the first tick; otherwise it must still be
        // blocked here.
        Assert.Equal(expectedSeconds == 0, parameters.canBeSent);
        var seconds = PollUntilDone(wait);

        Assert.Equal(expectedSeconds, seconds);
        Assert.True(wait.IsCompletedSuccessfully);
        // Running out of time allows sending but does not pretend that parameters arrived, so no
        // keys are added to events.
        Assert.Equal((true, false), (parameters.canBeSent, parameters.haveBeenReceived));
        Assert.Empty(Populated(parameters));
    }

    [Fact]
    public void An_attribution_ends_the_wait_at_the_next_poll_which_resumes_on_the_main_thread()
    {
        var parameters = Load();
        var wait = StartWaiting(parameters, 60f);
        // Five of the sixty seconds pass, which leaves the wait open and between two polls.
        PollUntilDone(wait, limit: 5);

        parameters.UpdateWithAdjustAttribution(s_instagram);
        // The flag changes as soon as the attribution arrives, while the waiting task only notices
        // at its next poll.
        Assert.True(parameters.canBeSent);
        Assert.False(wait.IsCompleted);
        TickOneSecond();
        Assert.False(wait.IsCompleted);
        // The timer thread has posted the continuation but not run it. Code after the wait
        // therefore resumes on the main thread, when its queue is run.
        Assert.Equal(1, MainThread.PendingCount);
        MainThread.RunPending();

        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_first_attribution_fills_both_snapshots_and_the_simulated_conversion_data()
    {
        var parameters = Load();

        // Nothing is stored as conversion data, so five keys are derived from the snapshot: the
        // mapped network, the campaign, the ad group twice (af_siteid and adset) and the creative.
        parameters.UpdateWithAdjustAttribution(s_instagram);

        Assert.Equal(
        [
            P("adjust_adid_init", "adid-1"), P("adjust_network_init", "Instagram Installs"), P("adjust_adgroup_init", "G"),
            P("adjust_campaign_init", "C"), P("adjust_creative_init", "R"), P("adjust_clickLabel_init", "label"),
            P("adjust_trackerName_init", "tracker"), P("adjust_trackerToken_init", "token"),
            P("adjust_adid_act", "adid-1"), P("adjust_network_act", "Instagram Installs"), P("adjust_adgroup_act", "G"),
            P("adjust_campaign_act", "C"), P("adjust_creative_act", "R"), P("adjust_clickLabel_act", "label"),
            P("adjust_trackerName_act", "tracker"), P("adjust_trackerToken_act", "token"),
            P("media_source", "Facebook Ads"), P("campaign", "C"), P("af_siteid", "G"), P("adset", "G"), P("af_ad", "R"),
        ], Populated(parameters));
    }

    [Fact]
    public void A_later_attribution_changes_only_the_latest_snapshot()
    {
        var parameters = Load();
        // Adgroup, Creative and others are left unset so that the latest snapshot must take their
        // nulls too; merging would keep the old "G" and "R".
        var later = new AdjustAttribution { Adid = "adid-1", Network = "Unity Ads", Campaign = "C2", TrackerToken = "token2" };

        parameters.UpdateWithAdjustAttribution(s_instagram);
        parameters.UpdateWithAdjustAttribution(later);

        // The simulated keys still show campaign C and not C2, since they derive from the first
        // snapshot.
        Assert.Equal(
            [.. TextKeys("init", s_instagram), .. TextKeys("act", later),
             P("media_source", "Facebook Ads"), P("campaign", "C"), P("af_siteid", "G"), P("adset", "G"), P("af_ad", "R")],
            Populated(parameters));
    }

    /// <summary>
    /// The amount alone decides: 0.0 is a cost and is reported, while null drops the type and
    /// currency as well, although both are set.
    /// </summary>
    [Theory]
    [InlineData(0.25, true)]
    [InlineData(0.0, true)]
    [InlineData(null, false)]
    public void Cost_keys_follow_the_text_keys_only_when_the_attribution_carries_a_cost(double? costAmount, bool expectCost)
    {
        var parameters = Load();
        var attribution = s_instagram with { CostType = "CPI", CostAmount = costAmount, CostCurrency = "EUR" };

        parameters.UpdateWithAdjustAttribution(attribution);

        List<KeyValuePair<string, object?>> Snapshot(string suffix) => expectCost
            ? [.. TextKeys(suffix, attribution), P($"adjust_costType_{suffix}", "CPI"), P($"adjust_costAmount_{suffix}", costAmount), P($"adjust_costCurrency_{suffix}", "EUR")]
            : TextKeys(suffix, attribution);
        // Two snapshots have 8 keys each, or 11 with the three cost keys, which gives 16 or 22.
        // Take cuts off the simulated keys that follow.
        Assert.Equal([.. Snapshot("init"), .. Snapshot("act")], Populated(parameters).Take(expectCost ? 22 : 16));
    }

    /// <summary>
    /// Keys and values are paired by position, and the marker text becomes null. The second case
    /// uses other member names for the same lists, which must stay readable. Lists of unequal
    /// length, or empty ones, give no keys at all and do not fall back to the simulated ones.
    /// </summary>
    public static TheoryData<string, KeyValuePair<string, object?>[]> StoredConversionData => new()
    {
        { """{"m_keys":["a","b"],"m_values":["x","__ANALYTICS_MODULE_NULL_VALUE"]}""", [P("a", "x"), P("b", null)] },
        { """{"cachedConversionDataKeys":["a"],"m_cachedConversionDataValues":["x"],"exists":true}""", [P("a", "x")] },
        { """{"m_keys":["a","b"],"m_values":["x"]}""", [] },
        { """{"m_keys":[],"m_values":[]}""", [] },
    };

    [Theory]
    [MemberData(nameof(StoredConversionData))]
    public void Stored_conversion_data_replaces_the_simulated_keys(string stored, KeyValuePair<string, object?>[] expected)
    {
        Store.SetString(AppsFlyerConversionData.PLAYER_PREFS_KEY, stored);
        var parameters = Load();

        parameters.UpdateWithAdjustAttribution(s_instagram);

        // The first 16 entries are the two snapshots without cost; whatever follows is conversion
        // data.
        Assert.Equal(expected, Populated(parameters).Skip(16));
    }

    /// <summary>
    /// Data marked as not existing and blank text count as absent and are not reported. Broken
    /// JSON, a text where a list belongs and a JSON null each log one error, and loading goes on.
    /// </summary>
    [Theory]
    [InlineData("""{"m_keys":["a"],"m_values":["x"],"exists":false}""", false)]
    [InlineData("   ", false)]
    [InlineData("not json", true)]
    [InlineData("""{"m_keys":"a"}""", true)]
    [InlineData("null", true)]
    public void Conversion_data_that_is_absent_or_unreadable_leaves_the_simulated_keys(string stored, bool expectError)
    {
        Store.SetString(AppsFlyerConversionData.PLAYER_PREFS_KEY, stored);
        var parameters = Load();

        parameters.UpdateWithAdjustAttribution(s_instagram);

        Assert.Equal(["media_source", "campaign", "af_siteid", "adset", "af_ad"], Populated(parameters).Skip(16).Select(e => e.Key));
        var errors = Log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        if (expectError)
        {
            Assert.StartsWith(Prefixed("Stored conversion data is not readable and is ignored: "), Assert.Single(errors));
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    /// <summary>
    /// Names are compared as a whole and with their case, so the lower-case "instagram installs"
    /// passes through unchanged, as do unknown names and null.
    /// </summary>
    [Theory]
    [InlineData("Instagram Installs", "Facebook Ads")]
    [InlineData("Off-Facebook Installs", "Facebook Ads")]
    [InlineData("Google Ads Pre-registration", "googleadwords_int")]
    [InlineData("Google Ads Video", "googleadwords_int")]
    [InlineData("Snapchat Audience Network", "snapchat_int")]
    [InlineData("Twitter Audience Platform", "Twitter")]
    [InlineData("instagram installs", "instagram installs")]
    [InlineData("Unity Ads", "Unity Ads")]
    [InlineData(null, null)]
    public void Network_names_map_exactly_onto_media_sources(string? network, string? expected) =>
        Assert.Equal(expected, InstallParameters.FromAdjust.NetworkNameSimplifier.Simplify(network));

    [Fact]
    public void The_stored_record_is_compact_json_and_the_next_run_reads_it_back()
    {
        var path = Path.Combine(NewTempFolder(), "prefs.db");
        // One field is null so that the difference between a live record and a reloaded one shows.
        var attribution = s_instagram with { ClickLabel = null };
        List<KeyValuePair<string, object?>> firstRun = [], secondRun = [];
        var stored = "";
        var canBeSentAtStart = false;

        // Each run stands for one launch of the app on the same file. Results are carried out in
        // locals because the two launches are compared afterwards.
        RunOnce(path, flushAtQuit: true, run: () =>
        {
            var parameters = Load();
            parameters.UpdateWithAdjustAttribution(attribution);
            firstRun = Populated(parameters);
            stored = Prefs.GetString(KEY);
        });
        RunOnce(path, flushAtQuit: true, run: () =>
        {
            var parameters = Load();
            canBeSentAtStart = parameters.canBeSent;
            secondRun = Populated(parameters);
        });

        // The spaces at both ends keep the text's quotes apart from the literal's delimiters, and
        // Trim removes them again. The missing cost is stored as 0.0, so only m_haveCost tells it
        // from a real cost of zero.
        const string snapshot = """ "adid":"adid-1","network":"Instagram Installs","adgroup":"G","campaign":"C","creative":"R","clickLabel":"","trackerName":"tracker","trackerToken":"token","costType":"","costAmount":0.0,"costCurrency":"", """;
        const string record = """{"playerPrefsKey":"Analytics_InstallParameters","m_adjustInit":{SNAPSHOT"m_suffix":"init","m_haveCost":false},"m_adjustAct":{SNAPSHOT"m_suffix":"act","m_haveCost":false},"m_appsFlyerConversionData":{"m_keys":[],"m_values":[],"exists":false},"m_haveBeenReceived":true,"m_hasTimedOut":false}""";
        Assert.Equal(record.Replace("SNAPSHOT", snapshot.Trim()), stored);
        // The received flag is persisted, so a later launch need not wait for the attribution
        // again.
        Assert.True(canBeSentAtStart);
        // A field the service left out is missing in the run that received it and empty text after a reload.
        Assert.Equal(firstRun.Select(e => (e.Key, e.Value ?? "")), secondRun.Select(e => (e.Key, e.Value!)));
        Assert.Null(firstRun.Single(e => e.Key == "adjust_clickLabel_init").Value);
    }

    [Fact]
    public void A_run_that_only_timed_out_leaves_the_next_run_waiting_again()
    {
        var path = Path.Combine(NewTempFolder(), "prefs.db");
        var timedOut = false;
        var canBeSentAtStart = true;

        RunOnce(path, flushAtQuit: true, run: () =>
        {
            var parameters = Load();
            // A limit of 0 times out at once, without touching the clock.
            Assert.True(parameters.WaitUntilCanBeSent(0f).IsCompletedSuccessfully);
            timedOut = parameters.canBeSent;
        });
        RunOnce(path, () => canBeSentAtStart = Load().canBeSent, flushAtQuit: true);

        // The permission from a timeout holds for its own run only; the next launch gets a new
        // chance to receive the attribution.
        Assert.Equal((true, false), (timedOut, canBeSentAtStart));
    }
}
