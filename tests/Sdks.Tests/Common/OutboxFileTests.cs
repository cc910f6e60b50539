/*
 * Checks OutboxFile, a file of one JSON object per line, against real files on disk: which lines a
 * read accepts, when appended lines are written, what happens while writing fails, and how lines
 * move into a second file. Append keeps a line in memory until EndFrame writes it, while Read sees
 * it at once, so tests that open the file themselves must end the frame first. Broken content is
 * written straight to the path, past the outbox.
 */
using Engine.Logging;
using Sdks.Amplitude;
using Sdks.Common;

namespace Sdks.Tests.Common;

/// <summary>
/// Limited to Linux because one test links to /dev/full, a device that refuses each write for lack
/// of space.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OutboxFileTests : StandInTest
{
    /// <summary>
    /// Holds nested objects, arrays, numbers, a null, escaped quotes and an empty text, so that the
    /// cuts fall inside many kinds of token.
    /// </summary>
    private const string RealLine = """{"event_type":"LAUNCH_SESSION_STARTED","device_id":"d71c0f9e-0c1b-4a53-9a0e-8f1f3c6a2b10","time":1766484900123,"event_properties":{"session_during_day":1,"ratio":0.5,"tags":["a","b"],"nested":{"deep":[{"x":null,"y":true}]}},"user_properties":{"session":3,"install_parameters":"{\"network\":\"Organic\"}","empty":""},"insert_id":"6f1c2e0a9b8d4c7e8f6a5b4c3d2e1f00"}""";

    private readonly OutboxFile _outbox = new("test.jsonl");

    /// <summary>
    /// Filters the warnings anew at each use, so it reflects what has been logged up to that point.
    /// </summary>
    private static IEnumerable<string> Skipped => Warnings.Where(text => text.Contains("skipped", StringComparison.Ordinal));

    [Fact]
    public void Of_every_prefix_of_a_real_line_only_the_whole_line_is_taken_and_each_cut_one_is_skipped_with_a_warning()
    {
        // Lengths run from 1 to one less than the whole, so the empty prefix is left out and each
        // cut line lacks at least its closing brace.
        var prefixes = Enumerable.Range(1, RealLine.Length - 1).Select(length => RealLine[..length]).ToArray();
        File.WriteAllLines(_outbox.Path, [.. prefixes, RealLine]);

        var read = _outbox.Read();

        Assert.Equal(RealLine, Assert.Single(read).Text);
        Assert.Equal(prefixes.Length, Skipped.Count());
    }

    /// <summary>
    /// The cases with text after a complete object catch a parser that stops at the first closing
    /// brace; the trailing comma and the single quotes catch one that is too lenient.
    /// </summary>
    [Theory]
    [InlineData("""[{"event_type":"A"}]""")]
    [InlineData("\"just a text\"")]
    [InlineData("42")]
    [InlineData("""{"event_type":"A"} {"event_type":"B"}""")]
    [InlineData("""{"event_type":"A"}x""")]
    [InlineData("""{"event_type":"A",}""")]
    [InlineData("""{'event_type':'A'}""")]
    [InlineData("""{"event_type":"A"}}""")]
    public void A_line_that_is_not_exactly_one_json_object_is_skipped_and_the_next_good_line_kept(string line)
    {
        File.WriteAllText(_outbox.Path, line + "\n" + """{"event_type":"B"}""" + "\n");

        Assert.Equal(["""{"event_type":"B"}"""], _outbox.Read().Select(read => read.Text));
        // Line numbers in the warning count from 1.
        Assert.Equal(["Outbox test.jsonl: skipped unreadable line 1."], Skipped);
    }

    [Fact]
    public void A_failed_write_keeps_the_lines_in_memory_logs_once_and_writes_them_in_order_when_the_disk_takes_them()
    {
        // Every write fails, as on a full disk: the link to /dev/full in the outbox's place is refused.
        var path = _outbox.Path;
        File.CreateSymbolicLink(path, "/dev/full");
        _outbox.Append(new() { ["event_type"] = "A" });
        EndFrame();
        _outbox.Append(new() { ["event_type"] = "B" });
        EndFrame();

        // Two frames failed by now, yet only one error may be logged.
        var error = Assert.Single(ConsoleLog.Memory.Snapshot(), entry => entry.Level == LogLevel.Error);
        Assert.StartsWith($"Outbox test.jsonl: cannot write to {path}: ", error.Text);

        // Deletes the link, not the device behind it, which frees the path for a normal file.
        // Nothing new is appended, so the next frame end must retry the kept lines by itself.
        File.Delete(path);
        EndFrame();
        Assert.Equal(["""{"event_type":"A"}""", """{"event_type":"B"}"""], File.ReadAllLines(path));
        Assert.Contains(ConsoleLog.Memory.Snapshot(), entry => entry.Text == "Outbox test.jsonl: writing again; the lines kept in memory are in the file.");
    }

    [Fact]
    public void Lines_reach_the_file_at_the_end_of_the_frame_and_a_read_sees_them_before()
    {
        _outbox.Append(new() { ["event_type"] = "A" });

        // A missing file and an empty one both count as not written yet.
        Assert.False(File.Exists(_outbox.Path) && new FileInfo(_outbox.Path).Length > 0);
        Assert.Equal(["""{"event_type":"A"}"""], _outbox.Read().Select(read => read.Text));
        _outbox.Append(new() { ["event_type"] = "B" });
        EndFrame();
        // A stands here once, so the read in between must not cause it to be written twice.
        Assert.Equal(["""{"event_type":"A"}""", """{"event_type":"B"}"""], File.ReadAllLines(_outbox.Path));
    }

    [Fact]
    public void A_log_moved_into_becomes_its_previous_file_when_a_line_would_pass_its_size()
    {
        var sent = new OutboxFile("sent.jsonl", rotateAtBytes: 30);
        string[] lines = ["""{"n":1}""", """{"n":2}""", """{"n":3}""", """{"n":4}""", """{"n":5}"""];
        _outbox.AppendLines(lines[..2]);
        _outbox.MoveTo(sent);
        _outbox.AppendLines(lines[2..]);

        _outbox.MoveTo(sent);

        // Eight bytes a line: three fit in 30, the fourth starts a new file.
        Assert.Equal(lines[..3], File.ReadAllLines(sent.PreviousPath));
        Assert.Equal(lines[3..], File.ReadAllLines(sent.Path));
    }

    [Fact]
    public void Upload_moves_a_long_outbox_line_by_line_with_lines_longer_than_the_read_buffer()
    {
        var client = new AmplitudeClient();
        client.Init("key");
        var longText = new string('x', 200_000);
        var lines = Enumerable.Range(0, 3000).Select(i => i % 1000 == 7 ? $$"""{"event_type":"E{{i}}","long":"{{longText}}"}""" : $$"""{"event_type":"E{{i}}"}""").ToArray();
        // The file ends in the first ten characters of a line, with no line break. That piece is
        // skipped with the one warning, does not reach the sent file, and is gone from the emptied
        // outbox.
        File.WriteAllText(client.OutboxPath, string.Join("\n", lines) + "\n" + lines[0][..10]);

        client.UploadEvents();

        Assert.Equal(lines, File.ReadAllLines(client.SentPath));
        Assert.Equal(0, new FileInfo(client.OutboxPath).Length);
        Assert.Single(Skipped);
    }
}
