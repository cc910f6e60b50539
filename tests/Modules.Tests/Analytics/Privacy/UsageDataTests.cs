/*
 * Switches usage sharing off and on around reports, frames, a pause and a relaunch, and reads the
 * effect from the pending queue, the stored choice and Amplitude's outbox. New events are dropped
 * while sharing is off, whereas events already queued or in the outbox are held.
 */
using Engine.Storage;
using Modules.Tests.Analytics.Module;
using QModules.Analytics;
using Sdks.Amplitude;

namespace Modules.Tests.Analytics.Privacy;

/// <summary>"Share usage data": off, the module's door is shut; on again, events pass and what waited goes.</summary>
public sealed class UsageDataTests : ModuleTestContext
{
    private static IReadOnlyList<string> OutboxNames => AmplitudeClient.Instance.ReadOutbox().Select(e => e.EventType).ToArray();

    [Fact]
    public void Off_drops_every_event_and_revenue_at_the_door_and_on_lets_them_pass_again()
    {
        StartAndSettle();
        var before = OutboxNames.Count;

        AnalyticsModule.SetUsageDataShared(false);
        Probe.Report("WHILE_OFF");
        Probe.ReportRevenue("coins", 1, 0.99f);
        Host.Step();

        Assert.Equal(before, OutboxNames.Count);
        Assert.Equal(0, AnalyticsModule.GetState().pendingEvents);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Store.GetInt(AnalyticsModule.SHARE_USAGE_DATA_KEY, -1));

        AnalyticsModule.SetUsageDataShared(true);
        Probe.Report("WHILE_ON");
        Host.Step();

        // A single new name proves that WHILE_OFF was discarded and not merely delayed until
        // sharing came back.
        Assert.Equal("WHILE_ON", Assert.Single(OutboxNames.Skip(before)));
    }

    [Fact]
    public void Off_keeps_the_pending_queue_and_the_outbox_waiting_through_frames_and_a_pause_until_it_is_on_again()
    {
        // A first launch: the session events wait in the pending queue for the attribution.
        StartModule();
        Assert.Equal([AnalyticsModuleTracker.LAUNCH_FIRST_TIME, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED], StoredQueue);

        AnalyticsModule.SetUsageDataShared(false);
        // With the attribution here, the queue would normally drain in the following frames, so
        // its staying unchanged is due to the switch alone.
        DeliverAttribution();
        Host.Step(5);
        Assert.Equal([AnalyticsModuleTracker.LAUNCH_FIRST_TIME, AnalyticsModuleTracker.LAUNCH_SESSION_STARTED], StoredQueue);

        AnalyticsModule.SetUsageDataShared(true);
        DrainQueue();
        // The outbox must hold something before the pause, or the checks after it would prove
        // nothing.
        Assert.NotEmpty(AmplitudeClient.Instance.ReadOutbox());

        // Off, a pause uploads nothing: the outbox stays as it is and the sent copy stays empty.
        AnalyticsModule.SetUsageDataShared(false);
        Host.Pause();
        Host.Step();
        Assert.NotEmpty(AmplitudeClient.Instance.ReadOutbox());
        Assert.Empty(AmplitudeClient.Instance.ReadSent());
    }

    [Fact]
    public void The_choice_is_on_by_default_kept_across_a_relaunch_and_a_repeated_choice_logs_once()
    {
        Assert.True(AnalyticsModule.usageDataShared);
        // The default comes from the absent key; reading the choice does not write it.
        Assert.False(Prefs.HasKey(AnalyticsModule.SHARE_USAGE_DATA_KEY));

        AnalyticsModule.SetUsageDataShared(false);
        AnalyticsModule.SetUsageDataShared(false);
        Assert.Single(Log, entry => entry.Text.Contains("Usage data is not shared", StringComparison.Ordinal));
        // Relaunch resets the process but keeps the store, so the choice can only come back from
        // there.
        Relaunch();

        Assert.False(AnalyticsModule.usageDataShared);
    }
}
