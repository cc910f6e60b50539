/*
 * Checks how the app refuses a data folder or database it cannot use. Make sets up one fault by
 * name and returns the folder to pass on, then Program.Run starts the app in this process with
 * string writers for its output, and the test compares exit code, error text and frame count. A
 * fault that has to last while the app runs, such as an open lock or a changed permission, is kept
 * in _held until Dispose ends it. Each name in Cases needs its own branch in Make.
 */
using Engine.Hosting;
using Engine.Storage;
using Engine.Timing;
using Microsoft.Data.Sqlite;
using Ostrel.App;
using Tests.Shared;

namespace App.Tests;

/// <summary>A data folder or database the app cannot use stops it before its first frame: one line naming the path and the reason, exit code 4.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(ProcessStateCollection.Name)]
public sealed class UnusableDataFolderTests : IDisposable
{
    private readonly TempFolder _root = new("ostrel-unusable-");
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();
    /// <summary>
    /// What keeps a fault in place during the run; Dispose goes through it in the order of adding.
    /// </summary>
    private readonly List<IDisposable> _held = [];

    public UnusableDataFolderTests() => EngineState.ResetForTests();

    public void Dispose()
    {
        foreach (var held in _held)
        {
            held.Dispose();
        }
        // A pooled connection can keep the database file open after its own Dispose, so the pools
        // are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        _root.Dispose();
    }

    public static TheoryData<string, string> Cases => new()
    {
        // what is wrong -> the line, with DIR for the data folder
        { "read-only folder", "The data folder DIR cannot be used: it cannot be written (permission denied)." },
        { "folder is a file", "The data folder DIR cannot be used: it is a file, not a folder." },
        { "database is a folder", "The preference database DIR/prefs.db cannot be used: it is a folder, not a file." },
        { "database locked by another program", "The preference database DIR/prefs.db cannot be used: it is locked by another program." },
        { "database another program is writing", "The preference database DIR/prefs.db cannot be used: it is locked by another program." },
        { "a link where the app writes", "The data folder DIR cannot be used: DIR/instance.pid is a symbolic link, not a regular file." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_unusable_data_folder_stops_the_app_with_one_line_and_exit_code_4(string problem, string line)
    {
        var folder = Make(problem);

        var code = Program.Run(["--headless", "--frames", "3", "--data-dir", folder], _output, _error);

        Assert.Equal(4, code);
        // The whole error text is compared, so a second line or a stack trace fails the case. DIR
        // becomes the folder Make returned, which for root is not under _root.
        Assert.Equal(line.Replace("DIR", folder, StringComparison.Ordinal) + Environment.NewLine, _error.ToString());
        Assert.Equal("", _output.ToString());
        Assert.Equal(0, Clock.FrameCount);
    }

    private string Make(string problem)
    {
        // Only a path so far: the cases create a file or a folder there as they need.
        var folder = _root.File("data");
        switch (problem)
        {
            case "read-only folder":
                // Permissions do not stop root; sysfs refuses new files to everyone.
                if (Environment.IsPrivilegedProcess)
                {
                    return "/sys/kernel";
                }
                Directory.CreateDirectory(folder);
                // Without the write bit the folder can still be entered and listed, but no file
                // can be created in it.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                _held.Add(new Restore(() => File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute)));
                return folder;
            case "folder is a file":
                File.WriteAllText(folder, "not a folder");
                return folder;
            case "database is a folder":
                Directory.CreateDirectory(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName));
                return folder;
            case "database locked by another program":
                Directory.CreateDirectory(folder);
                // Without pooling, disposing the connection really closes it and so lets go of the
                // lock.
                var other = new SqliteConnection($"Data Source={Path.Combine(folder, SqlitePreferenceStore.DefaultFileName)};Pooling=False");
                other.Open();
                using (var command = other.CreateCommand())
                {
                    // The table is committed first, which makes the file a real database. The
                    // exclusive transaction is left open on purpose: it belongs to the connection,
                    // outlives the command and keeps out readers as well as writers.
                    command.CommandText = "CREATE TABLE other (x); BEGIN EXCLUSIVE; INSERT INTO other VALUES (1);";
                    command.ExecuteNonQuery();
                }
                _held.Add(other);
                return folder;
            case "database another program is writing":
                // Its readers are let in: only a write meets the lock.
                SqlitePreferenceStore.Open(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName)).Dispose();
                var writer = new SqliteConnection($"Data Source={Path.Combine(folder, SqlitePreferenceStore.DefaultFileName)};Pooling=False");
                writer.Open();
                _held.Add(writer);
                // Not deferred, so the write lock is taken here; a deferred transaction would lock
                // nothing until its first statement.
                _held.Add(writer.BeginTransaction(deferred: false));
                return folder;
            case "a link where the app writes":
                // A write through a link to /dev/full would fail as on a full disk; the folder is refused before that.
                Directory.CreateDirectory(folder);
                File.CreateSymbolicLink(Path.Combine(folder, DataFolderLock.HolderFileName), "/dev/full");
                return folder;
            default:
                // A case without a branch fails here instead of running the app on a healthy
                // folder.
                throw new ArgumentOutOfRangeException(nameof(problem));
        }
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
