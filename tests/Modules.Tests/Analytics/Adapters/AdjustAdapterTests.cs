/*
 * Checks how AdjustAdapter turns tracked events into SDK events and how it hands the SDK's
 * attributions back to the game. Events go in through TrackEvent and are read back from
 * AdjustSdk.RecentEvents, while the milestones already sent are read from the preference store.
 * Attributions are reported from another thread, and reach the handler only once the test runs the
 * main thread's pending work. Time moves only when a test advances the clock. Settings must be
 * changed before the Initialize helper is called, since it builds and starts the adapter in one
 * go.
 */
using Engine.Logging;
using Engine.Scenes;
using Engine.Threading;
using QModules.Analytics;
using Sdks.Adjust;

namespace Modules.Tests.Analytics.Adapters;

public sealed class AdjustAdapterTests : AdapterTestContext
{
    /// <summary>
    /// Tests read and preload the store under this key directly, so they also pin the stored JSON
    /// format.
    /// </summary>
    private const string KEY = AdjustAdapter.PROGRESSION_EVENTS_TRACKED_KEY;

    private readonly AnalyticsModuleSettings m_settings = new()
    {
        adjustAndroidAppToken = "android-token",
        adjustIosAppToken = "ios-token",
    };

    private readonly AnalyticsModuleTracker m_tracker = new();

    /// <summary>
    /// The flag is recorded inside the handler, because the thread can only be told while the call
    /// is running.
    /// </summary>
    private readonly List<(AdjustAttribution Attribution, bool OnMainThread)> m_handedOver = [];

    private int DaysAfterInstall
    {
        // This relies on the tracker handing out the same user data object each time; the adapter
        // is given this same tracker, so the day set here is the one it judges milestones by.
        set => ((AnalyticsUserData)m_tracker.GetUserData()).daysAfterInstall = value;
    }

    [Theory]
    [InlineData(AdjustEnvironment.Sandbox, AdjustLogLevel.Verbose)]
    [InlineData(AdjustEnvironment.Production, AdjustLogLevel.Suppress)]
    public void Initialize_starts_the_sdk_from_the_settings_with_its_component_on_a_node_named_Adjust(
        AdjustEnvironment sdkEnvironment, AdjustLogLevel sdkLogLevel)
    {
        m_settings.adjustEnvironment = sdkEnvironment;
        m_settings.adjustLogLevel = sdkLogLevel;

        Initialize();

        var config = AdjustSdk.Config;
        Assert.NotNull(config);
        Assert.Equal("android-token", config.AppToken);
        Assert.Equal(sdkEnvironment, config.Environment);
        Assert.True(config.AllowSuppressLogLevel);
        // Suppress survives only because suppressing was allowed.
        Assert.Equal(sdkLogLevel, config.EffectiveLogLevel);
        Assert.True(config.SendInBackground);
        Assert.True(config.EventBufferingEnabled);
        Assert.Equal("india", config.UrlStrategy);
        Assert.True(config.NeedsCost);
        Assert.NotNull(config.AttributionCallback);
        Assert.Equal("Adjust", config.AttributionNodeName);
        // The node must bear the name given as AttributionNodeName in the configuration, and it
        // must carry the SDK's component.
        Assert.NotNull(Scene.Find("Adjust")?.GetComponent<AdjustSdkComponent>());
    }

    [Fact]
    public void Disabled_adjust_starts_nothing_and_drops_every_event_with_a_warning_without_recording_milestones()
    {
        m_settings.enableAdjust = false;
        var adapter = Initialize();

        adapter.TrackEvent("LEVEL_WON", []);
        adapter.TrackEvent("D3PROGRESSION_TOP_5", []);

        Assert.False(AdjustSdk.IsStarted);
        Assert.Null(Scene.Find("Adjust"));
        Assert.Empty(AdjustSdk.RecentEvents);
        Assert.Equal(
            [
                Prefixed("Trying to log events to Adjust, but Adjust is disabled! :: Event: LEVEL_WON"),
                Prefixed("Trying to log events to Adjust, but Adjust is disabled! :: Event: D3PROGRESSION_TOP_5"),
            ],
            Texts(LogLevel.Warning));
        // Had the dropped milestone been stored, the later run would take it for sent and never
        // forward it.
        Assert.False(Store.HasKey(KEY));

        // A later run with Adjust enabled still sends the milestone.
        m_settings.enableAdjust = true;
        // This adapter is not initialised, yet its event is listed: RecentEvents also holds events
        // tracked before the SDK starts.
        new AdjustAdapter(m_settings, m_tracker).TrackEvent("D3PROGRESSION_TOP_5", []);
        Assert.Equal(["D3PROGRESSION_TOP_5"], AdjustSdk.RecentEvents.Select(sent => sent.EventToken));
    }

    [Fact]
    public void A_milestone_is_forwarded_once_and_stored_without_a_flush()
    {
        DaysAfterInstall = 0;
        var adapter = Initialize();

        adapter.TrackEvent("D3PROGRESSION_TOP_5", []);
        Assert.Equal("{\"list\":[\"D3PROGRESSION_TOP_5\"]}", Store.GetString(KEY));
        // The name is already in the stored list, so this second call must add nothing to
        // RecentEvents.
        adapter.TrackEvent("D3PROGRESSION_TOP_5", []);

        Assert.Equal(["D3PROGRESSION_TOP_5"], AdjustSdk.RecentEvents.Select(sent => sent.EventToken));
        // The adapter only sets the value and leaves saving the store to others.
        Assert.Equal(0, Store.SaveCount);
    }

    /// <summary>
    /// Day 3 is the last day for a milestone: on day 3 it is forwarded and stored, on day 4
    /// neither. Ordinary events pass on day 10 as well but leave no trace in the store, which a
    /// null in the last column stands for.
    /// </summary>
    [Theory]
    [InlineData("D3PROGRESSION_TOP_20", 3, true, "{\"list\":[\"D3PROGRESSION_TOP_20\"]}")]
    [InlineData("D3PROGRESSION_TOP_20", 4, false, null)]
    // The enum parser reads a number as a milestone too.
    [InlineData("3050", 0, true, "{\"list\":[\"3050\"]}")]
    [InlineData("3050", 4, false, null)]
    // Ordinary events, however late: the names are matched case-sensitively.
    [InlineData("d3progression_top_5", 10, true, null)]
    [InlineData("LEVEL_WON", 10, true, null)]
    public void Milestones_pass_only_up_to_day_three_and_ordinary_events_always(string eventName, int days, bool forwarded, string? stored)
    {
        DaysAfterInstall = days;

        Initialize().TrackEvent(eventName, []);

        Assert.Equal(forwarded, AdjustSdk.RecentEvents.Any(sent => sent.EventToken == eventName));
        // HasKey is asked first so that an absent key shows as null and cannot be confused with a
        // stored text.
        Assert.Equal(stored, Store.HasKey(KEY) ? Store.GetString(KEY) : null);
    }

    [Fact]
    public void Milestones_are_stored_in_forwarding_order_and_a_later_run_does_not_send_them_again()
    {
        var firstRun = new AdjustAdapter(m_settings, m_tracker);
        firstRun.TrackEvent("D3PROGRESSION_TOP_20", []);
        firstRun.TrackEvent("D3PROGRESSION_TOP_5", []);
        Assert.Equal("{\"list\":[\"D3PROGRESSION_TOP_20\",\"D3PROGRESSION_TOP_5\"]}", Store.GetString(KEY));

        // A new adapter over the same store plays the next start of the game: it knows what was
        // sent only from the stored list.
        var laterRun = new AdjustAdapter(m_settings, m_tracker);
        laterRun.TrackEvent("D3PROGRESSION_TOP_5", []);
        laterRun.TrackEvent("D3PROGRESSION_TOP_20", []);
        // A milestone not yet in the list must still pass, which shows that the list blocks by
        // name and not as a whole.
        laterRun.TrackEvent("D3PROGRESSION_TOP_50", []);

        // RecentEvents spans both adapters, so a repeat from the later run would show up here as
        // an extra entry.
        Assert.Equal(
            ["D3PROGRESSION_TOP_20", "D3PROGRESSION_TOP_5", "D3PROGRESSION_TOP_50"],
            AdjustSdk.RecentEvents.Select(sent => sent.EventToken));
    }

    [Fact]
    public void An_unreadable_stored_list_is_logged_and_counts_as_empty()
    {
        // The JSON breaks off after the colon, so it cannot be parsed.
        Store.SetString(KEY, "{\"list\":");

        var adapter = new AdjustAdapter(m_settings, m_tracker);
        adapter.TrackEvent("D3PROGRESSION_TOP_5", []);

        Assert.StartsWith(Prefixed("Progression events tracked could not be read; starting with none (kept as \"PROGRESSION_EVENTS_TRACKED_KEY.unreadable-"), Assert.Single(Texts(LogLevel.Error)));
        Assert.Equal("{\"list\":[\"D3PROGRESSION_TOP_5\"]}", Store.GetString(KEY));
        // The unreadable text is kept under a key of its own, found by its prefix because the rest
        // of the name varies.
        Assert.Equal("{\"list\":", Store.GetString(Assert.Single(Store.Keys, key => key.StartsWith(KEY + ".unreadable-", StringComparison.Ordinal))));
    }

    [Fact]
    public void An_unreadable_stored_list_is_replaced_once_and_the_next_start_is_quiet()
    {
        Store.SetString(KEY, "{\"list\":");
        // Building the adapter is enough to read and replace the bad list; no event has to be
        // tracked.
        _ = new AdjustAdapter(m_settings, m_tracker);
        // The first start logs an error of its own, which must be gone before the second start is
        // judged.
        ConsoleLog.Memory.Clear();

        _ = new AdjustAdapter(m_settings, m_tracker);

        Assert.Empty(Texts(LogLevel.Error));
    }

    [Fact]
    public void Price_currency_and_transaction_id_become_revenue_and_the_rest_callback_parameters()
    {
        var adapter = Initialize();

        adapter.TrackEvent("PURCHASE", new() { ["price"] = 0.99, ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = 5 });

        var sent = Assert.Single(AdjustSdk.RecentEvents);
        Assert.Equal(0.99, sent.Revenue);
        Assert.Equal("EUR", sent.Currency);
        Assert.Equal("T-1", sent.TransactionId);
        // The three reserved keys are taken out, and the number 5 arrives as the text "5".
        Assert.Equal([KeyValuePair.Create("K", "5")], sent.CallbackParameters);
        Assert.True(sent.Sent);
    }

    [Fact]
    public void Callback_parameters_keep_their_order_with_the_default_text_form_and_null_for_a_missing_value()
    {
        var adapter = Initialize();

        adapter.TrackEvent("LEVEL_WON", new() { ["won"] = true, ["ratio"] = 2.5, ["none"] = null, ["mode"] = "hard" });
        adapter.TrackEvent("EMPTY", []);

        // Values take their .NET text form, hence the capital in "True", and a null value becomes
        // the word "null" so that its key is not lost.
        Assert.Equal(
            [KeyValuePair.Create("won", "True"), KeyValuePair.Create("ratio", "2.5"), KeyValuePair.Create("none", "null"), KeyValuePair.Create("mode", "hard")],
            AdjustSdk.RecentEvents[0].CallbackParameters);
        var empty = AdjustSdk.RecentEvents[1];
        Assert.Equal((null, null, null), (empty.Revenue, empty.Currency, empty.TransactionId));
        Assert.Empty(empty.CallbackParameters);
    }

    /// <summary>
    /// The columns are a label for the failure message, the event's parameters, the expected
    /// revenue and the expected transaction id. A dropped revenue takes the id with it: without a
    /// currency, "T-1" is expected as null. The reverse does not hold: the numeric id 17 is dropped
    /// while the revenue of 0.99 stays.
    /// </summary>
    public static TheoryData<string, OrderedDictionary<string, object?>, double?, string?> RevenueCases => new()
    {
        // A queued event carries its values as text, written under the culture of the run that queued it.
        { "numeric text", new() { ["price"] = "0.99", ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = "5" }, 0.99, "T-1" },
        { "text from a comma culture", new() { ["price"] = "0,99", ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = "5" }, null, null },
        { "whole number", new() { ["price"] = 2, ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = 5 }, 2.0, "T-1" },
        { "text price", new() { ["price"] = "free", ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = 5 }, null, null },
        { "missing price value", new() { ["price"] = null, ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = 5 }, null, null },
        { "boolean price", new() { ["price"] = true, ["currency"] = "EUR", ["transactionId"] = "T-1", ["K"] = 5 }, null, null },
        { "no currency", new() { ["price"] = 0.99, ["transactionId"] = "T-1", ["K"] = 5 }, null, null },
        { "missing currency value", new() { ["price"] = 0.99, ["currency"] = null, ["transactionId"] = "T-1", ["K"] = 5 }, null, null },
        { "no transaction id", new() { ["price"] = 0.99, ["currency"] = "EUR", ["K"] = 5 }, 0.99, null },
        { "missing transaction id value", new() { ["price"] = 0.99, ["currency"] = "EUR", ["transactionId"] = null, ["K"] = 5 }, 0.99, null },
        { "numeric transaction id", new() { ["price"] = 0.99, ["currency"] = "EUR", ["transactionId"] = 17, ["K"] = 5 }, 0.99, null },
    };

    [Theory]
    [MemberData(nameof(RevenueCases))]
    public void Revenue_needs_a_numeric_price_and_a_text_currency_the_transaction_id_goes_when_it_is_text_and_the_reserved_keys_never_become_callback_parameters(
        string label, OrderedDictionary<string, object?> parameters, double? revenue, string? transactionId)
    {
        Initialize().TrackEvent("PURCHASE", parameters);

        var sent = Assert.Single(AdjustSdk.RecentEvents);
        Assert.Equal((revenue, transactionId), (sent.Revenue, sent.TransactionId));
        // Currency goes with revenue, so a valid "EUR" beside the price "free" is not sent either.
        Assert.Equal(revenue is null ? null : "EUR", sent.Currency);
        // Reserved keys are left out even when their values were unusable, so "K" alone remains in
        // every case.
        Assert.Equal([KeyValuePair.Create("K", "5")], sent.CallbackParameters);
        var warnings = Texts(LogLevel.Warning).Where(text => text.StartsWith(Prefixed("Event PURCHASE sent without revenue"), StringComparison.Ordinal));
        // Exactly one warning is due when revenue is dropped and none otherwise; a missing
        // transaction id alone does not warn.
        Assert.True(warnings.Count() == (revenue is null ? 1 : 0), label);
    }

    [Fact]
    public void An_attribution_reported_on_an_sdk_thread_reaches_the_handler_on_the_main_thread()
    {
        Initialize();
        Time.Advance(AdjustSdk.DefaultAttributionDelay);
        // The SDK delivers on another thread, so the test waits for that delivery before looking
        // at the handler's list.
        WaitFor(() => AdjustSdk.AttributionDelivery.IsCompleted);

        // The callback has run by now, but its work is only posted; the handler must not be called
        // before the main thread takes it up.
        Assert.Empty(m_handedOver);
        MainThread.RunPending();

        var (attribution, onMainThread) = Assert.Single(m_handedOver);
        Assert.True(onMainThread);
        Assert.Same(Assert.Single(AdjustSdk.ReportedAttributions), attribution);
        Assert.Equal("Organic", attribution.Network);
    }

    [Fact]
    public void The_simulated_delay_holds_each_attribution_back_for_that_many_seconds()
    {
        m_settings.simulateDelayForInstallParameters = 1.5f;
        Initialize();
        ReportFromAnotherThread(AdjustAttribution.Organic("adid-1"));

        // Posted work is run before the clock moves, so that a delay started by that work counts
        // from zero.
        MainThread.RunPending();
        // The delay of 1.5 s is 1500 ms: after 1499 ms nothing may have arrived, and the last
        // millisecond releases the attribution. Pending work is run after each advance, as the
        // handler is called from there.
        Time.Advance(TimeSpan.FromMilliseconds(1499));
        MainThread.RunPending();
        Assert.Empty(m_handedOver);

        Time.Advance(TimeSpan.FromMilliseconds(1));
        MainThread.RunPending();
        Assert.Equal("adid-1", Assert.Single(m_handedOver).Attribution.Adid);
    }

    [Fact]
    public void Attributions_that_arrive_before_the_previous_one_was_handed_over_are_handed_over_in_order()
    {
        Initialize();

        // No pending work is run between the reports, so all three are waiting at once when the
        // main thread gets its turn.
        ReportFromAnotherThread(AdjustAttribution.Organic("adid-1"));
        ReportFromAnotherThread(AdjustAttribution.Organic("adid-2") with { Network = "Snapchat Installs" });
        ReportFromAnotherThread(AdjustAttribution.Organic("adid-3"));
        MainThread.RunPending();

        Assert.Equal(["adid-1", "adid-2", "adid-3"], m_handedOver.Select(handed => handed.Attribution.Adid));
        Assert.All(m_handedOver, handed => Assert.True(handed.OnMainThread));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_attribution_still_comes()
    {
        // Built by hand because the Initialize helper would install its own handler, which does
        // not throw.
        var adapter = new AdjustAdapter(m_settings, m_tracker);
        var handled = new List<string?>();
        adapter.Initialize(attribution =>
        {
            handled.Add(attribution.Adid);
            // Only the first call throws, and it has already noted its attribution, so both ids
            // are expected in the list.
            if (handled.Count == 1)
            {
                throw new InvalidOperationException("store is full");
            }
        });

        ReportFromAnotherThread(AdjustAttribution.Organic("adid-1"));
        MainThread.RunPending();
        ReportFromAnotherThread(AdjustAttribution.Organic("adid-2"));
        // The second attribution comes through only if the first failure did not stop the
        // hand-over.
        MainThread.RunPending();

        Assert.Equal(["adid-1", "adid-2"], handled);
        Assert.Equal("store is full", Assert.Single(Log, entry => entry.Level == LogLevel.Exception).Exception?.Message);
    }

    private AdjustAdapter Initialize()
    {
        var adapter = new AdjustAdapter(m_settings, m_tracker);
        adapter.Initialize(attribution => m_handedOver.Add((attribution, MainThread.IsMainThread)));
        return adapter;
    }

    /// <summary>
    /// Calls the SDK's attribution callback as the SDK does: from a thread of its own. A thread, not a pool task:
    /// waiting on a task that has not started yet may run it inline, on the main thread.
    /// </summary>
    private static void ReportFromAnotherThread(AdjustAttribution attribution)
    {
        // The configuration exists only once an adapter has been initialised, so a test must do
        // that first.
        var callback = AdjustSdk.Config!.AttributionCallback!;
        var reporter = new Thread(() => callback(attribution));
        reporter.Start();
        // Joining means the callback has returned before the test goes on, which fixes the order
        // of successive reports.
        reporter.Join();
    }
}
