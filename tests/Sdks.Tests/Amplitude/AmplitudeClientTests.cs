/*
 * Checks the life of an Amplitude event: logged, written as one JSON line to the outbox at the end
 * of the frame, read back, and moved to the sent log by an upload. Tests compare the raw file text
 * as well as the parsed lines, since the line format itself is part of the contract. A second
 * client on the same data folder plays the next process, and one test kills a real child process
 * to check that finished frames survive.
 */
using System.Diagnostics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdks.Amplitude;
using Sdks.Common;

namespace Sdks.Tests.Amplitude;

public sealed class AmplitudeClientTests : StandInTest
{
    /// <summary>
    /// Values are compared as boxed objects, so number types count: JSON integers are read back as
    /// long, hence 3L and not 3 in the expectations.
    /// </summary>
    private static KeyValuePair<string, object?> P(string key, object? value) => KeyValuePair.Create(key, value);

    private static AmplitudeClient StartedClient()
    {
        var client = new AmplitudeClient();
        client.Init("key");
        return client;
    }

    [Fact]
    public void Lines_carry_the_upload_fields_and_the_user_properties_current_at_log_time()
    {
        var client = StartedClient();
        client.SetUserId("player-1");
        // The caller reuses one dictionary for every event, as the analytics module does.
        var reused = new Dictionary<string, object?> { ["cohort"] = 1L };
        client.SetUserProperties(reused);
        client.LogEvent("FIRST", [P("level", 3L), P("mode", "hard"), P("won", true), P("x", null)]);
        // Emptying the caller's dictionary must not reach the event already logged: FIRST still
        // has to show cohort 1.
        reused.Clear();
        reused["cohort"] = 2L;
        reused["country"] = "FR";
        client.ClearUserProperties();
        client.SetUserProperties(reused);
        Time.Advance(TimeSpan.FromSeconds(5));
        client.LogEvent("SECOND");
        // Cleared once more after SECOND, so that the last assertion fails if RecentEvents holds
        // the caller's dictionary instead of its own data.
        reused.Clear();

        EndFrame();
        // The names are compared as a sequence, so the order of the fields is fixed too.
        var raw = JObject.Parse(File.ReadLines(client.OutboxPath).First());
        Assert.Equal(
            ["event_type", "user_id", "device_id", "time", "session_id", "event_properties", "user_properties", "insert_id"],
            raw.Properties().Select(member => member.Name));

        // A new client on the same data folder stands for the next process.
        var lines = new AmplitudeClient().ReadOutbox();
        Assert.Equal(["FIRST", "SECOND"], lines.Select(line => line.EventType));
        var (first, second) = (lines[0], lines[1]);
        Assert.Equal("player-1", first.UserId);
        Assert.Equal("device-0001", first.DeviceId);
        // The clock moved five seconds between the events, so FIRST lies 5000 ms before the
        // present time.
        Assert.Equal(NowMilliseconds - 5000, first.Time);
        Assert.Equal(NowMilliseconds, second.Time);
        Assert.Equal([P("level", 3L), P("mode", "hard"), P("won", true), P("x", null)], first.EventProperties);
        Assert.Equal([P("cohort", 1L)], first.UserProperties);
        Assert.Equal([P("cohort", 2L), P("country", "FR")], second.UserProperties);
        Assert.Empty(second.EventProperties);
        Assert.NotEqual(first.InsertId, second.InsertId);
        Assert.Equal([P("cohort", 2L), P("country", "FR")], client.RecentEvents[1].UserProperties);
    }

    [Fact]
    public void A_line_is_the_compact_json_of_its_fields_with_every_kind_of_value_as_the_token_form_writes_it()
    {
        var client = StartedClient();
        // Twelve values, p0 to p11, go into both property sets. They include kinds whose text is
        // easily changed, such as a decimal with a trailing zero, NaN, a nested array and a UTC
        // date.
        object?[] values = [null, "text \"quoted\" é", true, 3, 4L, 0.1, 2.5f, 1.10m, (short)7, double.NaN, new JArray(1, "a"), new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc)];
        var properties = values.Select((value, i) => P($"p{i}", value)).ToArray();
        client.SetUserId("player-9");
        client.SetUserProperties(properties);
        client.LogEvent("KINDS", properties);
        EndFrame();

        // Time, session id and insert id are set by the client, so the expected line borrows them
        // from the logged event; the other fields are fixed here.
        var logged = client.RecentEvents.Single();
        var expected = new JObject
        {
            ["event_type"] = "KINDS",
            ["user_id"] = "player-9",
            ["device_id"] = "device-0001",
            ["time"] = logged.Time,
            ["session_id"] = logged.SessionId,
            ["event_properties"] = JsonValues.ToObject(properties),
            ["user_properties"] = JsonValues.ToObject(properties),
            ["insert_id"] = logged.InsertId,
        };
        // Compares text, not parsed values, so a different number format, escape or field order
        // fails.
        Assert.Equal(expected.ToString(Formatting.None), File.ReadAllLines(client.OutboxPath).Single());
    }

    [Fact]
    public void Revenue_lines_carry_product_quantity_price_and_revenue()
    {
        var client = StartedClient();
        client.LogRevenue("coins_100", 2, 0.99);
        EndFrame();

        var raw = JObject.Parse(File.ReadAllLines(client.OutboxPath).Single());
        Assert.Equal(AmplitudeClient.RevenueEventType, (string?)raw["event_type"]);
        Assert.Equal("coins_100", (string?)raw["productId"]);
        Assert.Equal(2, (int?)raw["quantity"]);
        Assert.Equal(0.99, (double?)raw["price"]);
        // 2 × 0.99 = 1.98, compared to 12 decimals because a binary product may differ in its last
        // digits.
        Assert.Equal(1.98, (double)raw["revenue"]!, 12);
        Assert.Equal(new AmplitudeRevenue("coins_100", 2, 0.99), client.ReadOutbox().Single().Revenue);
    }

    [Fact]
    public void Upload_moves_the_lines_unchanged_to_the_end_of_the_sent_log()
    {
        var client = StartedClient();
        client.LogEvent("A");
        client.LogEvent("B");
        EndFrame();
        // Kept before the upload empties the outbox, to show that the moved lines are character
        // for character the same.
        var written = File.ReadAllLines(client.OutboxPath);
        client.UploadEvents();
        client.LogEvent("C");
        // C was logged without an end of frame, so the upload must also take lines not yet in the
        // file. It lands behind A and B, which the first upload moved.
        client.UploadEvents();

        Assert.Empty(client.ReadOutbox());
        Assert.Equal(["A", "B", "C"], client.ReadSent().Select(line => line.EventType));
        Assert.Equal(written, File.ReadAllLines(client.SentPath).Take(2));
        Assert.EndsWith(Path.Combine("outbox", AmplitudeClient.SentFileName), client.SentPath);
    }

    [Fact]
    public void A_torn_last_line_is_skipped_with_a_warning_and_does_not_swallow_the_next_event()
    {
        var client = StartedClient();
        client.LogEvent("A");
        client.LogEvent("B");
        EndFrame();
        // The tail a process leaves when it dies in the middle of a write: half an object and no
        // line end.
        File.AppendAllText(client.OutboxPath, "{\"event_type\":\"C\",\"user_");

        var next = StartedClient();
        Assert.Equal(["A", "B"], next.ReadOutbox().Select(line => line.EventType));
        Assert.Contains(Warnings, text => text.Contains("torn last line"));

        // D has to start on a line of its own. Joined to the torn text, it would form one
        // unreadable line and be lost.
        next.LogEvent("D");
        Assert.Equal(["A", "B", "D"], next.ReadOutbox().Select(line => line.EventType));
        next.UploadEvents();
        Assert.Equal(["A", "B", "D"], next.ReadSent().Select(line => line.EventType));
        Assert.Empty(next.ReadOutbox());
    }

    [Fact]
    public void Events_logged_before_init_are_dropped_with_a_warning()
    {
        var client = new AmplitudeClient();
        client.LogEvent("EARLY");

        Assert.Empty(client.ReadOutbox());
        // Unlike the Adjust SDK before its start, this client does not even keep the event in
        // memory.
        Assert.Empty(client.RecentEvents);
        Assert.Contains(Warnings, text => text.Contains("EARLY"));
    }

    [Fact]
    public void Nothing_logged_in_a_finished_frame_is_lost_when_the_process_is_killed_right_after()
    {
        const int count = 20;
        // The dotnet command sets this variable for its child processes; without it, the one on
        // the PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // Runs this test assembly's own Program in a second process on the same data folder, so
        // the lines written there can be read here after the kill.
        var start = new ProcessStartInfo(dotnet)
        {
            ArgumentList = { typeof(Program).Assembly.Location, Program.LogThenWait, DataDir, count.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var logged = new ManualResetEventSlim();
        using var child = new Process { StartInfo = start };
        // Lines arrive on another thread, so an event object carries the signal. The handler is
        // attached before reading begins, so the ready line cannot be missed.
        child.OutputDataReceived += (_, line) =>
        {
            if (line.Data == Program.Ready)
            {
                logged.Set();
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(logged.Wait(TimeSpan.FromSeconds(60)), "the child process did not report");
        }
        finally
        {
            // In the finally block, so a child that never reported does not stay behind either.
            child.Kill(); // SIGKILL: no exit handlers, no finalizers, nothing flushed on the way out
            child.WaitForExit();
        }

        // All twenty events, E0 to E19, must be there in order, and the absence of warnings shows
        // that no line was torn.
        var lines = new AmplitudeClient().ReadOutbox();
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"E{i}"), lines.Select(line => line.EventType));
        Assert.Empty(Warnings);
    }
}
