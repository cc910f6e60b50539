/*
 * Tests SafeFile on files on disk: whole replacement, refusal of links, pipes and folders that
 * stand in a file's place, the size limit, locking and appending, and also the wording
 * DataFolderException gives to failures. The refusal cases share one path: Plant puts an object at
 * a path and returns the words to expect, Write turns a name into a SafeFile call, and
 * RefusalInTime runs that call against a deadline. xUnit builds a new instance for each test case
 * and disposes it afterwards, so no case sees the files of another.
 */
using System.Diagnostics;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Tests.Shared;

namespace Engine.Tests.Storage;

/// <summary>
/// The attribute informs the platform analyzer and skips nothing at run time; the pipe cases need
/// an mkfifo program that can be started by name.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SafeFileTests : IDisposable
{
    /// <summary>
    /// A refusal ends the wait as soon as it comes, so this long limit is spent in full only by a
    /// failing run.
    /// </summary>
    private static readonly TimeSpan s_inTime = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_new_text_replaces_the_old_whole_and_no_temporary_file_stays()
    {
        var file = _folder.File(Path.Combine("Levels", "Level01.level.json"));
        SafeFile.Replace(file, "old");
        SafeFile.Replace(file, "new text é");

        Assert.Equal("new text é", File.ReadAllText(file));
        // Lists the folder that holds the file, so a temporary left beside it would show as a
        // second entry.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
    }

    [Fact]
    public void A_write_that_cannot_finish_leaves_what_was_there_and_cleans_up()
    {
        // A folder where the file should go: refused before anything is written.
        var blocked = _folder.File("Level02.level.json");
        Directory.CreateDirectory(blocked);
        // The inner file makes the folder non-empty and gives the test something to find unharmed
        // afterwards.
        File.WriteAllText(Path.Combine(blocked, "inside"), "kept");

        // ThrowsAny also accepts types derived from IOException, which Throws would reject.
        Assert.ThrowsAny<IOException>(() => SafeFile.Replace(blocked, "lost"));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked, "inside")));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_folder.Path), p => p.Contains(SafeFile.TemporaryMark, StringComparison.Ordinal));
    }

    /// <summary>
    /// Both names in a row are matched by the switches in Write and Plant, which throw on a name
    /// they don't know, so a new row may need a new case there.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        // every way of writing x what stands in the file's place
        { "append", "link" }, { "append", "pipe" }, { "append", "folder" },
        { "read and write", "link" }, { "read and write", "pipe" },
        { "emptied", "link" }, { "emptied", "pipe" },
        { "replace", "link" }, { "replace", "pipe" },
        { "lock", "link" }, { "lock", "pipe" },
        { "read own file", "link" }, { "read own file", "pipe" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_link_a_pipe_or_a_folder_in_the_files_place_is_refused_at_once_and_what_a_link_points_to_is_untouched(string write, string standing)
    {
        var outside = _folder.File("outside");
        File.WriteAllText(outside, "the user's own\n");
        var path = _folder.File("data-file");
        var expected = Plant(path, standing, outside);

        var refused = await RefusalInTime(() => Write(write, path));

        // The message is compared whole: the path, a space, then the words from Plant.
        Assert.Equal($"{path} {expected}", refused.Message);
        // Only a link leads to this file; a write that followed it would have emptied, extended or
        // replaced the text.
        Assert.Equal("the user's own\n", File.ReadAllText(outside));
    }

    [Fact]
    public async Task A_read_refuses_a_pipe_without_waiting_and_a_file_above_its_limit_and_follows_a_link_only_when_asked()
    {
        var pipe = _folder.File("pipe.json");
        MakePipe(pipe);
        var large = _folder.File("large.json");
        // One byte over the limit of 100 passed below, the smallest size that must be refused.
        File.WriteAllBytes(large, new byte[101]);
        var target = _folder.File("target.json");
        File.WriteAllText(target, "{}");
        var link = _folder.File("link.json");
        File.CreateSymbolicLink(link, target);

        // Opening a pipe that has no writer blocks a reader, so this call alone goes through the
        // deadline.
        Assert.Equal($"{pipe} is a named pipe, not a regular file", (await RefusalInTime(() => SafeFile.ReadAllText(pipe))).Message);
        Assert.Equal($"{large} is 101 bytes, more than the 100 bytes a file may have", Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllText(large, maxBytes: 100)).Message);
        Assert.Equal("{}", SafeFile.ReadAllText(link));
        Assert.Throws<UnsafeFileException>(() => SafeFile.ReadAllText(link, followLinks: false));
        Assert.Throws<FileNotFoundException>(() => SafeFile.ReadAllText(_folder.File("absent.json")));
        Assert.Null(SafeFile.OpenReadIfExists(_folder.File("absent.json")));
    }

    [Fact]
    public void A_locked_file_is_held_by_one_opener_until_it_lets_go()
    {
        var path = _folder.File("instance.lock");

        using (var first = SafeFile.OpenLocked(path))
        {
            Assert.NotNull(first);
            // While the first stream is open a second attempt gets null, not an exception; leaving
            // the block disposes the first and frees the lock.
            Assert.Null(SafeFile.OpenLocked(path));
        }
        using var again = SafeFile.OpenLocked(path);
        Assert.NotNull(again);
    }

    [Fact]
    public void Appends_add_to_the_end_and_a_new_file_is_made_when_absent()
    {
        var path = _folder.File("log");
        using (var stream = SafeFile.OpenAppend(path))
        {
            stream.Write("one\n"u8);
        }
        // The first stream is already closed, so its text is in the file; a stream that started at
        // position 0 would leave only the second line.
        using (var stream = SafeFile.OpenAppend(path))
        {
            stream.Write("two\n"u8);
        }

        Assert.Equal("one\ntwo\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(28, "the disk is full")]
    [InlineData(5, "I/O error here")]
    public void An_io_failure_reads_as_a_few_words(int errno, string reason)
    {
        // The second argument becomes the exception's HResult, where the error number is carried.
        // For 28 the expected words differ from the message; for 5 they are the message without
        // its full stop.
        var exception = new IOException(errno == 28 ? "No space left on device" : "I/O error here.", errno);

        Assert.Equal(reason, DataFolderException.Reason("/any", exception));
    }

    [Fact]
    public void A_database_failure_reads_as_sqlites_own_words_without_its_code_and_quotes()
    {
        var exception = new SqliteException("SQLite Error 26: 'file is not a database'.", 26);

        Assert.Equal("file is not a database", DataFolderException.Plain(exception));
    }

    // A wait on a pipe would never end: the attempt runs apart, and must have failed by the deadline.
    private static async Task<UnsafeFileException> RefusalInTime(Action attempt)
    {
        var task = Task.Run(attempt);
        // WhenAny returns the task that ended first and does not rethrow its failure. If the delay
        // wins, Same fails the test instead of hanging it.
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(s_inTime)));
        // Task wraps the exception in an AggregateException, hence InnerException. An attempt that
        // succeeded has no exception, and the null fails IsType too.
        return Assert.IsType<UnsafeFileException>(task.Exception?.InnerException);
    }

    private static void Write(string write, string path)
    {
        switch (write)
        {
            case "append":
                SafeFile.OpenAppend(path).Dispose();
                break;
            case "read and write":
                SafeFile.OpenReadWrite(path).Dispose();
                break;
            case "emptied":
                SafeFile.OpenEmptied(path).Dispose();
                break;
            case "replace":
                SafeFile.Replace(path, "new");
                break;
            case "lock":
                // OpenLocked may return null, as it does for a file already held, hence the
                // conditional Dispose.
                SafeFile.OpenLocked(path)?.Dispose();
                break;
            case "read own file":
                SafeFile.ReadAllText(path, followLinks: false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(write));
        }
    }

    // Makes what stands at path; returns the words the refusal ends with.
    private static string Plant(string path, string standing, string outside)
    {
        switch (standing)
        {
            case "link":
                File.CreateSymbolicLink(path, outside);
                return "is a symbolic link, not a regular file";
            case "pipe":
                MakePipe(path);
                return "is a named pipe, not a regular file";
            case "folder":
                Directory.CreateDirectory(path);
                return "is a folder, not a regular file";
            default:
                throw new ArgumentOutOfRangeException(nameof(standing));
        }
    }

    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        // The pipe must exist before the caller goes on, and ExitCode can only be read once the
        // process has ended.
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
