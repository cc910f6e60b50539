/*
 * Runs the file log sink against real files in a temporary folder and compares what ends up on
 * disk: entry format, text left by an earlier run, rotation, a full disk and writes from many
 * threads. xUnit makes a new instance for each test, so the constructor and Dispose give every
 * test its own folder and a reset engine state. The tests read the log after disposing or flushing
 * the sink, not straight after Write. Entries share one fixed time, so expected lines can be
 * spelled out.
 */
using Engine.Hosting;
using Engine.Logging;
using Tests.Shared;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private static readonly DateTime s_time = new(2026, 12, 23, 10, 15, 0, 123, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The full-disk test expects exactly one entry in the process-wide ConsoleLog.Memory, so
    /// entries left by other tests would break it.
    /// </summary>
    public FileLogSinkTests() => EngineState.ResetForTests();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_entry_is_written_with_utc_time_and_level_and_its_exact_text_after_what_the_file_held()
    {
        var path = _folder.File("logs/game.log");
        // File.WriteAllText creates no folders, so "logs" has to exist before the earlier text is
        // written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "earlier run\n");

        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "<color=#00B6FF>[Analytics Module] </color>Ünïcode ✓", null, s_time));
            // The exception object is passed along with the text, but the expected file holds the
            // text alone, with its inner line break unchanged.
            sink.Write(new LogEntry(LogLevel.Exception, "System.Exception: boom\n   at Somewhere()", new Exception("boom"), s_time));
            // 10:15 UTC less three hours, handed over as local time: the sink has to convert it
            // back to give 07:15Z. The empty text still makes a line, ending in the space after
            // the level.
            sink.Write(new LogEntry(LogLevel.Warning, "", null, s_time.AddHours(-3).ToLocalTime()));
        }

        Assert.Equal(
            "earlier run\n"
            + "2026-12-23T10:15:00.123Z [Info] <color=#00B6FF>[Analytics Module] </color>Ünïcode ✓\n"
            + "2026-12-23T10:15:00.123Z [Exception] System.Exception: boom\n   at Somewhere()\n"
            + "2026-12-23T07:15:00.123Z [Warning] \n",
            File.ReadAllText(path));
    }

    [Fact]
    public void A_line_an_earlier_run_left_unfinished_is_ended_before_the_first_entry()
    {
        var path = _folder.File("game.log");
        // There is no line break at the end, so the expected text has one more than the two writes
        // supplied.
        File.WriteAllText(path, "2026-12-23T10:14:59.000Z [Info] killed in the mid");

        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "next run", null, s_time));
        }

        Assert.Equal("2026-12-23T10:14:59.000Z [Info] killed in the mid\n2026-12-23T10:15:00.123Z [Info] next run\n", File.ReadAllText(path));
    }

    [SmallDiskFact]
    public void After_a_spell_of_full_disk_the_file_goes_on_on_a_fresh_line_and_says_what_was_lost()
    {
        using var disk = SmallDisk.TryMount(1024 * 1024, out _)!;
        var path = Path.Combine(disk.Path, "game.log");
        // Declared after the disk and so disposed before it: the file is closed before its disk
        // goes away.
        using var sink = new FileLogSink(path);
        sink.Write(new LogEntry(LogLevel.Info, "before", null, s_time));
        // Flushed while there is still room, so that lines[0] is sure to be whole.
        sink.Flush();

        disk.Fill();
        // Long enough to be cut off part-way by the last bytes the disk had.
        sink.Write(new LogEntry(LogLevel.Info, new string('x', 20_000), null, s_time));
        sink.Write(new LogEntry(LogLevel.Info, "during", null, s_time));
        sink.Flush();
        sink.Write(new LogEntry(LogLevel.Info, "still during", null, s_time));
        // Three entries were written while the disk was full, which is the count in the warning.
        // The two flushes give the failure more than one chance to be reported.
        sink.Flush();
        disk.Free();
        sink.Write(new LogEntry(LogLevel.Info, "after", null, s_time));
        sink.Flush();

        // The closing line break makes the last element empty. Part of the long entry may remain
        // after the first line, so the later lines are counted from the end.
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("2026-12-23T10:15:00.123Z [Info] before", lines[0]);
        Assert.Equal(["2026-12-23T10:15:00.123Z [Info] after", ""], lines[^2..]);
        // On a line of its own, though the failed write left part of one.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[Warning\] The log file could be written again; 3 entries before this one were lost\.$", lines[^3]);
        // The failure was reported once, not once for each write that failed.
        var report = Assert.Single(ConsoleLog.Memory.Snapshot());
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.StartsWith($"The log file {path} cannot be written: the disk is full.", report.Text);
    }

    [Fact]
    public void A_full_file_becomes_the_single_previous_file()
    {
        var path = _folder.File("game.log");
        var line = FileLogSink.Format(new LogEntry(LogLevel.Info, "0123456789", null, s_time));
        // Format's result includes the line break and is plain ASCII here, so its length equals
        // its bytes and exactly three lines fit.
        using var sink = new FileLogSink(path, maxBytes: 3 * line.Length);

        for (var i = 0; i < 7; i++)
        {
            sink.Write(new LogEntry(LogLevel.Info, "0123456789", null, s_time));
        }
        sink.Flush();

        // Seven lines at three per file: the first three rotated out and were replaced by the next three.
        Assert.Equal(string.Concat(Enumerable.Repeat(line, 3)), File.ReadAllText(sink.PreviousFilePath));
        Assert.Equal(line, File.ReadAllText(path));
        // No second generation is kept: two rotations still leave just two files.
        Assert.Equal([path, sink.PreviousFilePath], Directory.GetFiles(_folder.Path).Order());
    }

    [Fact]
    public void Entries_from_many_threads_are_whole_lines()
    {
        var path = _folder.File("game.log");
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, 2000, i => sink.Write(new LogEntry(LogLevel.Info, $"entry {i:D4} " + new string('y', 300), null, s_time)));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2000, lines.Length);
        // Splitting "time [Info] entry 0042 yyy" at spaces puts the number at index 3. Sorting
        // shows that each number arrived once, and leaves the order between threads open.
        Assert.Equal(Enumerable.Range(0, 2000), lines.Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)).Order());
    }

    [Fact]
    public void The_default_sinks_log_to_the_data_folder_until_detached()
    {
        var sinks = LogSetup.AttachDefaultSinks(_folder.Path);
        ConsoleLog.Info("attached");
        sinks.Dispose();
        ConsoleLog.Info("detached");

        Assert.Equal(LogSetup.LogFilePath(_folder.Path), sinks.File!.FilePath);
        // The separator at the end keeps a sibling such as "logs2" from passing.
        Assert.StartsWith(Path.Combine(_folder.Path, "logs") + Path.DirectorySeparatorChar, sinks.File.FilePath);
        var lines = File.ReadAllLines(sinks.File.FilePath);
        // A single line also proves that "detached", logged after Dispose, did not reach the file.
        Assert.EndsWith(" [Info] attached", Assert.Single(lines));
    }
}
