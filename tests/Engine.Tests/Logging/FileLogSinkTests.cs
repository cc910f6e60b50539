/*
 * Writes entries through FileLogSink into a temporary folder and reads the files back to check
 * line format, appending, rotation and whole lines under parallel writes. The last test goes
 * through LogSetup and the static ConsoleLog instead, which is why the constructor resets the
 * engine state. A test disposes or flushes its sink before it reads, so that the lines are in the
 * file by then.
 */
using Engine.Hosting;
using Engine.Logging;
using Tests.Shared;

namespace Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// Fixed and in UTC, with milliseconds, so the expected lines can be spelled out to the last
    /// digit.
    /// </summary>
    private static readonly DateTime s_time = new(2026, 12, 23, 10, 15, 0, 123, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();

    public FileLogSinkTests() => EngineState.ResetForTests();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Each_entry_is_written_with_utc_time_and_level_and_its_exact_text_after_what_the_file_held()
    {
        var path = _folder.File("logs/game.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Content from before the sink opens; it must still lead the file afterwards.
        File.WriteAllText(path, "earlier run\n");

        using (var sink = new FileLogSink(path))
        {
            sink.Write(new LogEntry(LogLevel.Info, "<color=#00B6FF>[Analytics Module] </color>Ünïcode ✓", null, s_time));
            sink.Write(new LogEntry(LogLevel.Exception, "System.Exception: boom\n   at Somewhere()", new Exception("boom"), s_time));
            // Handed over as local time: 10:15 less three hours is 07:15 UTC, and the file must
            // show that whatever the machine's time zone. The empty text still gets a line, ending
            // in the space after the level.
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
    public void A_full_file_becomes_the_single_previous_file()
    {
        var path = _folder.File("game.log");
        var line = FileLogSink.Format(new LogEntry(LogLevel.Info, "0123456789", null, s_time));
        // The formatted line is plain ASCII, so its length in characters is also its length in
        // bytes, and exactly three lines fit.
        using var sink = new FileLogSink(path, maxBytes: 3 * line.Length);

        for (var i = 0; i < 7; i++)
        {
            sink.Write(new LogEntry(LogLevel.Info, "0123456789", null, s_time));
        }
        sink.Flush();

        // Seven lines at three per file: the first three rotated out and were replaced by the next three.
        Assert.Equal(string.Concat(Enumerable.Repeat(line, 3)), File.ReadAllText(sink.PreviousFilePath));
        Assert.Equal(line, File.ReadAllText(path));
        // No third file may remain: the first three lines are gone for good.
        Assert.Equal([path, sink.PreviousFilePath], Directory.GetFiles(_folder.Path).Order());
    }

    [Fact]
    public void Entries_from_many_threads_are_whole_lines()
    {
        var path = _folder.File("game.log");
        using (var sink = new FileLogSink(path))
        {
            // The long tail makes each line big enough for mixed writes to show, and the number
            // tells which entry it was.
            Parallel.For(0, 2000, i => sink.Write(new LogEntry(LogLevel.Info, $"entry {i:D4} " + new string('y', 300), null, s_time)));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2000, lines.Length);
        // Split at spaces, a line has the time, the level, the word "entry" and then the number at
        // index 3. The order is left open between threads, so the numbers are sorted before they
        // are compared.
        Assert.Equal(Enumerable.Range(0, 2000), lines.Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)).Order());
    }

    [Fact]
    public void The_default_sinks_log_to_the_data_folder_until_detached()
    {
        var sinks = LogSetup.AttachDefaultSinks(_folder.Path);
        ConsoleLog.Info("attached");
        // Disposing detaches the sinks from the log, so the next entry must not reach the file.
        sinks.Dispose();
        ConsoleLog.Info("detached");

        Assert.Equal(LogSetup.LogFilePath(_folder.Path), sinks.File!.FilePath);
        Assert.StartsWith(Path.Combine(_folder.Path, "logs") + Path.DirectorySeparatorChar, sinks.File.FilePath);
        var lines = File.ReadAllLines(sinks.File.FilePath);
        Assert.EndsWith(" [Info] attached", Assert.Single(lines));
    }
}
