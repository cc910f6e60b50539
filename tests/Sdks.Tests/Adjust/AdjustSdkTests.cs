/*
 * Checks attribution reports and event lines of the Adjust SDK. The callback from Config queues
 * each attribution together with the kind of thread it came on; the tests advance the clock past
 * the delay and wait for the delivery task before they read the queue. A flag in Prefs decides
 * whether a start reports the organic attribution by itself, so tests prepare or inspect it.
 * Events take another path: they go to the outbox file when the frame ends.
 */
using System.Collections.Concurrent;
using Engine.Storage;
using Engine.Threading;
using Sdks.Adjust;
using Sdks.Common;

namespace Sdks.Tests.Adjust;

public sealed class AdjustSdkTests : StandInTest
{
    /// <summary>
    /// Concurrent, because the callback adds from a worker thread while the test thread reads.
    /// </summary>
    private readonly ConcurrentQueue<(AdjustAttribution Attribution, bool OnMainThread)> _received = new();

    private AdjustConfig Config()
    {
        var config = new AdjustConfig("app-token", AdjustEnvironment.Sandbox, allowSuppressLogLevel: true);
        config.SetAttributionCallback(attribution => _received.Enqueue((attribution, MainThread.IsMainThread)));
        return config;
    }

    [Fact]
    public void The_first_start_of_an_install_reports_one_organic_attribution_from_a_worker_thread_after_the_delay()
    {
        AdjustSdk.Start(Config());
        // One millisecond short of the two-second delay: still pending at 1999 ms, delivered at
        // 2000 ms.
        Time.Advance(TimeSpan.FromMilliseconds(1999));
        Assert.False(AdjustSdk.AttributionDelivery.IsCompleted);

        Time.Advance(TimeSpan.FromMilliseconds(1));
        WaitFor(() => AdjustSdk.AttributionDelivery.IsCompleted);
        var (attribution, onMainThread) = Assert.Single(_received);
        Assert.Equal("Organic", attribution.Network);
        Assert.False(onMainThread);
        // The flag is set on the main thread, after the callback's hand-over.
        Assert.False(Prefs.HasKey(AdjustSdk.AttributionDeliveredKey));
        // Work posted to the main thread runs only when the test pumps it, so the flag is absent
        // before this call and 1 after it.
        MainThread.RunPending();
        Assert.Equal(1, Prefs.GetInt(AdjustSdk.AttributionDeliveredKey));

        // The next run of the same install.
        StandIns.ResetSdks();
        // The reset leaves Prefs alone, so the flag survives and this start reports nothing, even
        // well past the delay.
        AdjustSdk.Start(Config());
        Time.Advance(TimeSpan.FromSeconds(10));
        WaitFor(() => AdjustSdk.AttributionDelivery.IsCompleted);
        Assert.Single(_received);
        Assert.Empty(AdjustSdk.ReportedAttributions);

        // A reset store (prefs.db deleted) is a first install again.
        StandIns.ResetSdks();
        // An empty store has no flag, so the next start reports again and the queue holds two.
        Prefs.Use(new MemoryPreferenceStore());
        AdjustSdk.Start(Config());
        Time.Advance(AdjustSdk.DefaultAttributionDelay);
        WaitFor(() => AdjustSdk.AttributionDelivery.IsCompleted);
        Assert.Equal(2, _received.Count);
    }

    [Fact]
    public void A_marker_file_of_an_older_version_is_taken_over_once_into_the_store_and_removed()
    {
        // The file's mere presence says that the attribution was already delivered; the start must
        // move that fact into the store and report nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(AdjustSdk.LegacyAttributionMarkerPath)!);
        File.WriteAllText(AdjustSdk.LegacyAttributionMarkerPath, "{}");

        AdjustSdk.Start(Config());
        Time.Advance(TimeSpan.FromSeconds(10));
        WaitFor(() => AdjustSdk.AttributionDelivery.IsCompleted);

        Assert.Empty(_received);
        Assert.False(File.Exists(AdjustSdk.LegacyAttributionMarkerPath));
        Assert.Equal(1, Prefs.GetInt(AdjustSdk.AttributionDeliveredKey));
        // Taking over the marker saves the store exactly once.
        Assert.Equal(1, ((MemoryPreferenceStore)Prefs.Store).SaveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_requested_attribution_carries_its_cost_only_when_the_config_needs_cost(bool needsCost)
    {
        // Setting the flag keeps the automatic organic report away, so the queue holds only the
        // requested attribution.
        Prefs.SetInt(AdjustSdk.AttributionDeliveredKey, 1);
        var config = Config();
        config.NeedsCost = needsCost;
        AdjustSdk.Start(config);
        var paid = new AdjustAttribution { Network = "Instagram Installs", Campaign = "C", CostType = "CPI", CostAmount = 0.25, CostCurrency = "EUR" };

        var delivery = AdjustSdk.ReportAttribution(paid);
        Time.Advance(AdjustSdk.DefaultAttributionDelay);
        WaitFor(() => delivery.IsCompleted);

        var (attribution, _) = Assert.Single(_received);
        // Compared by value. Without NeedsCost the three cost fields arrive as null, while network
        // and campaign stay.
        Assert.Equal(needsCost ? paid : paid with { CostType = null, CostAmount = null, CostCurrency = null }, attribution);
    }

    [Fact]
    public void Tracked_events_go_to_the_outbox_with_revenue_transaction_id_and_callback_parameters()
    {
        AdjustSdk.Start(Config());
        var purchase = new AdjustEvent("PURCHASE");
        purchase.SetRevenue(0.99, "EUR");
        purchase.TransactionId = "T-1";
        purchase.AddCallbackParameter("K", "5");
        // The text "null" has to stay a quoted string in the line and not become a JSON null.
        purchase.AddCallbackParameter("x", "null");
        AdjustSdk.TrackEvent(purchase);
        AdjustSdk.TrackEvent(new AdjustEvent("D3PROGRESSION_TOP_5"));
        EndFrame();

        // The test clock stands still between the two events, so both lines carry the same time.
        var ms = NowMilliseconds;
        // The second event shows what is left out: no revenue, currency or transaction id, but
        // callback_params stays as an empty object.
        Assert.Equal(
            [
                $"{{\"app_token\":\"app-token\",\"environment\":\"sandbox\",\"event_token\":\"PURCHASE\",\"revenue\":0.99,\"currency\":\"EUR\",\"transaction_id\":\"T-1\",\"callback_params\":{{\"K\":\"5\",\"x\":\"null\"}},\"created_at\":{ms}}}",
                $"{{\"app_token\":\"app-token\",\"environment\":\"sandbox\",\"event_token\":\"D3PROGRESSION_TOP_5\",\"callback_params\":{{}},\"created_at\":{ms}}}",
            ],
            File.ReadAllLines(AdjustSdk.OutboxPath));

        var read = AdjustSdk.ReadOutbox()[0];
        Assert.Equal(("PURCHASE", 0.99, "EUR", "T-1"), (read.EventToken, read.Revenue, read.Currency, read.TransactionId));
        Assert.Equal([KeyValuePair.Create("K", "5"), KeyValuePair.Create("x", "null")], read.CallbackParameters);
        Assert.All(AdjustSdk.RecentEvents, tracked => Assert.True(tracked.Sent));
    }

    [Fact]
    public void Events_tracked_before_start_are_kept_in_memory_but_not_sent()
    {
        AdjustSdk.TrackEvent(new AdjustEvent("EARLY"));

        // The event is still listed among the recent ones, marked as not sent, and the warning
        // names it.
        var tracked = Assert.Single(AdjustSdk.RecentEvents);
        Assert.False(tracked.Sent);
        Assert.Empty(AdjustSdk.ReadOutbox());
        Assert.Contains(Warnings, text => text.Contains("EARLY"));
    }
}
