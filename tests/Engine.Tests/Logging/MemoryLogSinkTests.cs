/*
 * Fills small MemoryLogSinks past their capacity and reads them back through Snapshot, which gives
 * the kept entries oldest first. A line can come in as characters or as a LogEntry, and the tests
 * mix the two because both must read back alike. Written counts what was ever logged, not what is
 * kept. The last test goes through the static ConsoleLog, with its own Memory sink and an added
 * one.
 */
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class MemoryLogSinkTests
{
    private static readonly DateTime s_time = new(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc);

    private static string[] Texts(MemoryLogSink sink) => [.. sink.Snapshot().Select(e => e.Text)];

    [Fact]
    public void Lines_kept_as_characters_and_entries_read_back_alike_in_order_and_a_full_sink_drops_its_oldest()
    {
        var sink = new MemoryLogSink(capacity: 3);
        var failure = new InvalidOperationException("boom");

        sink.Write(LogLevel.Info, "first", s_time);
        sink.Write(new LogEntry(LogLevel.Exception, "second", failure, s_time.AddSeconds(1)));
        sink.Write(LogLevel.Warning, "third ✓", s_time.AddSeconds(2));
        // The fourth line in a sink of three pushes out "first". An empty line takes a place like
        // any other.
        sink.Write(LogLevel.Info, "", s_time.AddSeconds(3));

        Assert.Equal(
            [
                new LogEntry(LogLevel.Exception, "second", failure, s_time.AddSeconds(1)),
                new LogEntry(LogLevel.Warning, "third ✓", null, s_time.AddSeconds(2)),
                new LogEntry(LogLevel.Info, "", null, s_time.AddSeconds(3)),
            ],
            sink.Snapshot());
        // The dropped line still counts.
        Assert.Equal(4, sink.Written);
    }

    [Fact]
    public void A_place_taken_again_holds_only_its_new_line_and_earlier_reads_keep_theirs()
    {
        var sink = new MemoryLogSink(capacity: 2);
        var longLine = new string('x', 300) + "<color=#00B6FF>end</color>";
        sink.Write(LogLevel.Info, longLine, s_time);
        sink.Write(LogLevel.Info, "b", s_time);
        var before = Texts(sink);

        // With two places, "c" replaces the long line, "d" replaces "b" and "e" replaces "c". The
        // short lines must show nothing of the 300 characters held before, and the snapshot taken
        // earlier must not change.
        sink.Write(LogLevel.Info, "c", s_time);
        sink.Write(new LogEntry(LogLevel.Info, "d", null, s_time));
        sink.Write(LogLevel.Info, "e", s_time);

        Assert.Equal([longLine, "b"], before);
        Assert.Equal(["d", "e"], Texts(sink));
    }

    [Fact]
    public void A_line_longer_than_a_kept_buffer_is_kept_whole()
    {
        var sink = new MemoryLogSink(capacity: 2);
        // One character over the limit: MaxKeptChars letters and a closing "!". The running
        // alphabet would reveal a cut or shifted text.
        var line = string.Concat(Enumerable.Range(0, MemoryLogSink.MaxKeptChars).Select(i => (char)('a' + (i % 26)))) + "!";

        // Exactly at the limit, so both sides of the boundary are tried.
        var longest = line.Substring(0, MemoryLogSink.MaxKeptChars);

        sink.Write(LogLevel.Info, line, s_time);
        sink.Write(LogLevel.Info, longest, s_time);

        Assert.Equal([line, longest], Texts(sink));
    }

    [Fact]
    public void Clear_forgets_the_lines_but_not_the_count()
    {
        var sink = new MemoryLogSink(capacity: 2);
        sink.Write(LogLevel.Info, "a", s_time);
        sink.Write(LogLevel.Info, "b", s_time);

        sink.Clear();
        sink.Write(LogLevel.Info, "c", s_time);

        Assert.Equal(["c"], Texts(sink));
        // Two lines before the clearing and one after it make three, although one is kept.
        Assert.Equal(3, sink.Written);
    }

    [Fact]
    public void A_line_given_as_characters_reaches_every_sink_with_the_same_text()
    {
        EngineState.ResetForTests();
        var other = new MemoryLogSink();
        // Logged before the second sink is added, so only the log's own memory may hold it.
        ConsoleLog.Info("alone".AsSpan());
        ConsoleLog.AddSink(other);
        try
        {
            ConsoleLog.Info("shared".AsSpan());
        }
        finally
        {
            // The log is static: without the removal, even after a failure, this sink would go on
            // receiving lines in later tests.
            ConsoleLog.RemoveSink(other);
        }

        Assert.Equal(["alone", "shared"], Texts(ConsoleLog.Memory));
        Assert.Equal([(LogLevel.Info, "shared")], other.Snapshot().Select(e => (e.Level, e.Text)));
    }
}
