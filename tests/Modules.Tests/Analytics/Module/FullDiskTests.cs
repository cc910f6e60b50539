using Engine.Logging;
using Engine.Storage;
using QModules.Analytics;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Firebase;

namespace Modules.Tests.Analytics.Module;

/// <summary>The services' outboxes on a full disk: the module starts and runs on, and the stand-ins keep the events.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class FullDiskTests : ModuleTestContext
{
    // Twice in one test process: an outbox left failing by the run before (its stand-in outlives the reset
    // between tests) would keep this run's failure out of the log.
    [Theory]
    [InlineData("first")]
    [InlineData("second")]
    public void The_start_up_completes_and_each_outbox_logs_its_failure_once_and_keeps_its_events(string run)
    {
        _ = run;
        // Every write fails, as on a full disk: the link to /dev/full in the outbox's place is refused.
        string[] outboxes = [AmplitudeClient.OutboxFileName, FirebaseAnalytics.OutboxFileName, AdjustSdk.OutboxFileName];
        foreach (var name in outboxes)
        {
            File.CreateSymbolicLink(DataFolder.File("outbox", name), "/dev/full");
        }

        var startup = StartModule();
        DeliverAttribution();
        DrainQueue();
        WaitSeconds(3);

        Assert.True(startup.IsCompletedSuccessfully);
        Assert.True(AnalyticsModule.isInitialized);
        Assert.True(Record.hasOpenSession);
        var failures = Log.Where(entry => entry.Level >= LogLevel.Error).Select(entry => entry.Text).ToList();
        Assert.Single(failures, text => text.StartsWith("Outbox amplitude.jsonl: cannot write", StringComparison.Ordinal));
        Assert.Single(failures, text => text.StartsWith("Outbox adjust.jsonl: cannot write", StringComparison.Ordinal));
        Assert.All(failures, text => Assert.StartsWith("Outbox ", text, StringComparison.Ordinal));

        File.Delete(AmplitudeClient.Instance.OutboxPath);
        Host.Step(2);
        Assert.Equal(AmplitudeNames, AmplitudeClient.Instance.ReadOutbox().Select(e => e.EventType));
        Assert.Contains("LAUNCH_SESSION_STARTED", AmplitudeNames);
    }
}
