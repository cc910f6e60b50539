using Engine.Logging;
using Engine.Threading;
using Sdks.Firebase;

namespace Sdks.Tests.Firebase;

public sealed class FirebaseTests : StandInTest
{
    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void The_check_reports_its_status_after_the_delay_and_continues_on_the_main_thread(DependencyStatus simulated)
    {
        FirebaseDependencies.SimulatedStatus = simulated;
        FirebaseDependencies.CheckDelay = TimeSpan.FromSeconds(1);
        // Null means the continuation has not run yet, which keeps that case apart from a false or
        // a status it did report.
        bool? onMainThread = null;
        DependencyStatus? seen = null;

        var check = FirebaseDependencies.CheckAndFixAsync();
        var continued = check.ContinueOnMainThread(finished =>
        {
            onMainThread = MainThread.IsMainThread;
            seen = finished.Result;
        });
        // One millisecond short of the one-second delay: 999 ms must leave the check open, and the
        // 1 ms that follows completes it.
        Time.Advance(TimeSpan.FromMilliseconds(999));
        Assert.False(check.IsCompleted);

        Time.Advance(TimeSpan.FromMilliseconds(1));
        // The continuation may be queued from a worker thread, so RunPending called without this
        // wait could find nothing to run.
        WaitFor(() => MainThread.PendingCount > 0);
        Assert.Null(seen); // posted to the main thread, not run where the check ended
        MainThread.RunPending();

        Assert.True(onMainThread);
        Assert.Equal(simulated, seen);
        Assert.True(continued.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_faults_the_result()
    {
        FirebaseDependencies.CheckDelay = TimeSpan.Zero;
        var continued = FirebaseDependencies.CheckAndFixAsync().ContinueOnMainThread(_ => throw new InvalidOperationException("boom"));
        WaitFor(() => MainThread.PendingCount > 0);
        // The exception does not escape from here; it ends up in the returned task and in the log.
        MainThread.RunPending();

        Assert.True(continued.IsFaulted);
        Assert.Contains(ConsoleLog.Memory.Snapshot(), entry => entry.Level == LogLevel.Exception && entry.Text.Contains("boom"));
    }

    [Fact]
    public void Logged_events_go_to_the_outbox_with_typed_parameters_in_order()
    {
        var parameters = new[] { new FirebaseParameter("level_name", 3), new FirebaseParameter("won", "True"), new FirebaseParameter("score", 1200.5) };
        FirebaseAnalytics.LogEvent("LEVEL_END", parameters);
        // Changes the caller's array before the frame ends: the logged event must still hold
        // level_name, in the outbox and in RecentEvents.
        parameters[0] = new FirebaseParameter("changed", "after the call");
        FirebaseAnalytics.LogEvent("NO_DATA");
        EndFrame();

        // The fake clock stands still here, so both events share one timestamp; the session id is
        // the same instant in whole seconds.
        var micros = NowMilliseconds * 1000;
        Assert.Equal(
            [
                $"{{\"name\":\"LEVEL_END\",\"params\":{{\"level_name\":3.0,\"won\":\"True\",\"score\":1200.5}},\"timestamp_micros\":{micros},\"session_id\":{micros / 1_000_000},\"engagement_time_msec\":1}}",
                $"{{\"name\":\"NO_DATA\",\"params\":{{}},\"timestamp_micros\":{micros},\"session_id\":{micros / 1_000_000},\"engagement_time_msec\":1}}",
            ],
            File.ReadAllLines(FirebaseAnalytics.OutboxPath));

        var read = FirebaseAnalytics.ReadOutbox();
        Assert.Equal(["LEVEL_END", "NO_DATA"], read.Select(logged => logged.Name));
        Assert.Equal(["level_name = 3", "won = \"True\"", "score = 1200.5"], read[0].Parameters.Select(p => p.ToString()));
        // The integer 3 was stored as a double, hence 3.0 in the JSON although ToString prints 3.
        Assert.True(read[0].Parameters[0].IsDouble);
        Assert.Equal("level_name", FirebaseAnalytics.RecentEvents[0].Parameters[0].Name);
    }
}
