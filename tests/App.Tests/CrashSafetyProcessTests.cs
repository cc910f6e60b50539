/*
 * Starts the game as child processes on one temporary folder, ends them by signal or refuses them
 * at start, and checks what the next start makes of the folder. Each test first waits until
 * DataFolderReader or the output shows that the state it needs has been reached, because a signal
 * sent earlier would test a different moment. SIGKILL leaves the app no chance to clean up, while
 * the other signals must lead to its normal quit. The folder carries all state from one run to the
 * next.
 */
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;
using Sdks.Adjust;
using Tests.Shared;

namespace App.Tests;

/// <summary>
/// The game run as a process and ended the hard ways: killed, signalled, started twice on one data folder.
/// What the runs leave in the data folder tells what survived.
/// </summary>
public sealed class CrashSafetyProcessTests : IDisposable
{
    private const string STARTED = "LAUNCH_SESSION_STARTED";
    private const string COMPLETED = "LAUNCH_SESSION_COMPLETED";
    /// <summary>
    /// The preference under this key holds JSON text with the session count and whether a session
    /// is open.
    /// </summary>
    private const string USER_DATA = "AnalyticsModule_User_Data";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new("ostrel-crash-tests-");
    private readonly DataFolderReader _data;

    public CrashSafetyProcessTests() => _data = new DataFolderReader(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Sessions_of_killed_runs_are_each_closed_once_by_the_next_start_with_their_own_number_and_time()
    {
        // Seconds each killed run lasted, used below as the upper bound for its session time.
        var lived = new List<double>();
        // The run number is also the session count expected in the store, since every start on the
        // same folder adds one.
        for (var run = 1; run <= 2; run++)
        {
            using var killed = AppProcess.StartGame(_folder.Path, frames: 100_000);
            var watch = Stopwatch.StartNew();
            // The session is open and stored, and the attribution has arrived and been stored.
            killed.WaitFor(() => _data.IntPreference(AdjustSdk.AttributionDeliveredKey) == 1 && UserData() is { } record
                && (bool)record["hasOpenSession"]! && (int)record["sessionCount"]! == run, Limit);
            Thread.Sleep(300);
            // A process cannot catch SIGKILL, so no quit hook runs and the stored session stays
            // open for the next start to close.
            killed.Signal(PosixSignalNumber.SIGKILL);
            killed.WaitForExit(Limit);
            lived.Add(watch.Elapsed.TotalSeconds);
        }
        using (var last = AppProcess.StartGame(_folder.Path, frames: 60))
        {
            last.WaitForExit(Limit);
            Assert.True(last.ExitCode == 0, last.Output);
        }

        var sent = _data.AmplitudeEvents();
        // Two killed runs and the normal one make three sessions. Equality with this exact list
        // rules out a missing, repeated or reordered start, and the same holds for the completions
        // below.
        Assert.Equal(["1", "2", "3"], sent.Where(e => Name(e) == STARTED).Select(Session));
        var completed = sent.Where(e => Name(e) == COMPLETED).ToList();
        Assert.Equal(["1", "2", "3"], completed.Select(Session));
        for (var run = 0; run < 2; run++)
        {
            // Up to the run's last stored moment: never negative, never into the next run.
            var time = (double)completed[run]["event_properties"]!["session_time"]!;
            // The half second allows for the watch starting only after the process did. A run
            // measured at 3.2 seconds may report at most 3.7.
            Assert.InRange(time, 0, lived[run] + 0.5);
        }
        // Three starts took place, but the install parameters may be reported only once for the
        // folder.
        Assert.Single(sent, e => Name(e) == "INSTALL_PARAMETERS_RECEIVED");
        Assert.Equal(3, (int)UserData()!["sessionCount"]!);
    }

    [Fact]
    public void A_consent_answer_clicked_before_a_kill_is_not_asked_again()
    {
        using (var answered = AppProcess.StartGame(_folder.Path, frames: 100_000, "--ask-consent", "--click", "60:Accept Button"))
        {
            // The kill waits until the answer can be read from the database, so the test is about
            // a stored answer and not about a click still being handled.
            answered.WaitFor(() => _data.IntPreference("TOS_AND_PP_1_ACCEPTED") == 1, Limit);
            answered.Signal(PosixSignalNumber.SIGKILL);
            answered.WaitForExit(Limit);
        }
        Assert.Equal(1, _data.IntPreference("TOS_AND_PP_1_ACCEPTED"));

        // No click is given this time: the output must show that the first question was skipped
        // and the second, which was never answered, was asked.
        using var next = AppProcess.StartGame(_folder.Path, frames: 120, "--ask-consent");
        next.WaitForExit(Limit);
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.DoesNotContain("Legal Terms shown", next.Output);
        Assert.Contains("Personalized Ads shown", next.Output);
    }

    /// <summary>
    /// The exit codes follow the Unix convention of 128 plus the signal number: SIGTERM is 15 and
    /// gives 143, SIGHUP 1 gives 129, SIGINT 2 gives 130.
    /// </summary>
    [Theory]
    [InlineData(PosixSignalNumber.SIGTERM, 143)]
    [InlineData(PosixSignalNumber.SIGHUP, 129)]
    [InlineData(PosixSignalNumber.SIGINT, 130)]
    public void A_quit_signal_runs_the_normal_quit_and_exits_with_the_signals_code(PosixSignalNumber signal, int exitCode)
    {
        using var app = AppProcess.StartGame(_folder.Path, frames: 100_000);
        // Waiting for an empty queue as well means no earlier event is still due, so the
        // completion can be the last line uploaded.
        app.WaitFor(() => _data.IntPreference(AdjustSdk.AttributionDeliveredKey) == 1 && UserData() is { } record && (bool)record["hasOpenSession"]!
            && _data.PendingEvents().Count == 0, Limit);

        app.Signal(signal);
        app.WaitForExit(Limit);

        Assert.Equal(exitCode, app.ExitCode);
        Assert.Contains($"Received {signal}; quitting.", app.Output);
        Assert.False((bool)UserData()!["hasOpenSession"]!);
        // The quit hook closed the session and uploaded it.
        Assert.Equal(COMPLETED, Name(_data.Outbox("amplitude-sent.jsonl")[^1]));
        Assert.Empty(_data.Outbox("amplitude.jsonl"));
    }

    [Fact]
    public void A_second_copy_on_a_held_folder_exits_3_with_one_line_and_touches_nothing_and_a_killed_holder_blocks_nothing()
    {
        using (var holder = AppProcess.StartGame(_folder.Path, frames: 100_000, "--scene", "Scenes/Demo"))
        {
            // The line shows that the holder is up. The short sleep lets its startup writes
            // settle, because a write by the holder after the snapshot would look like one by the
            // second copy.
            holder.WaitForLine(line => line.Contains("Opened the scene", StringComparison.Ordinal), Limit);
            Thread.Sleep(300);
            var before = Snapshot();

            using (var second = AppProcess.StartGame(_folder.Path, frames: 10))
            {
                second.WaitForExit(Limit);
                Assert.Equal(3, second.ExitCode);
                // Output joins both streams, so this equality also proves that nothing else was
                // printed. The process number must be the holder's.
                Assert.Equal($"Ostrel is already running with the data folder {_folder.Path} (process {holder.Id}).\n", second.Output);
            }

            Assert.Equal(before, Snapshot());
            holder.Signal(PosixSignalNumber.SIGKILL);
            holder.WaitForExit(Limit);
        }

        // Exit code 0 instead of 3 shows that the hold on the folder ended with the killed process
        // and left nothing to clear by hand.
        using var after = AppProcess.StartGame(_folder.Path, frames: 10, "--scene", "Scenes/Demo");
        after.WaitForExit(Limit);
        Assert.True(after.ExitCode == 0, after.Output);
    }

    private SortedDictionary<string, string> Snapshot() => FolderSnapshot.Of(_folder.Path);

    /// <summary>
    /// Reads the store afresh on each call and gives null until the record exists, which lets the
    /// wait conditions poll it from the moment the process starts.
    /// </summary>
    private JObject? UserData() => _data.Preference(USER_DATA) is { } text ? JObject.Parse(text) : null;

    private static string Name(JObject e) => (string)e["event_type"]!;

    // Events sent straight away keep the number; queued ones carry it as text.
    private static string? Session(JObject amplitudeEvent) =>
        amplitudeEvent["user_properties"]?["session"] is JValue value ? Convert.ToString(value.Value, CultureInfo.InvariantCulture) : null;
}
