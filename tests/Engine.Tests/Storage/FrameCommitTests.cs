/*
 * Runs the end-of-frame commit with a headless host and a real SQLite store, and looks at the
 * result from outside. One test reads the rows and the WAL length through a second connection; the
 * other hands in a fake deferred file that records the calls made to it. The constructor opens the
 * store and puts it behind Prefs before it creates the host. Dispose closes the host, then the
 * store, and deletes the folder last.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Storage;
using Microsoft.Data.Sqlite;
using Tests.Shared;

namespace Engine.Tests.Storage;

/// <summary>The end-of-frame commit over the store on disk, as the frame loop runs it.</summary>
public sealed class FrameCommitTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SqlitePreferenceStore _store;
    private readonly HeadlessHost _host;

    public FrameCommitTests()
    {
        EngineState.ResetForTests();
        _store = SqlitePreferenceStore.Open(_folder.File("prefs.db"));
        Prefs.Use(_store);
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        _store.Dispose();
        EngineState.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void What_a_frame_changed_is_committed_before_the_next_frame_starts_and_idle_frames_commit_nothing()
    {
        new Node("writer").AddComponent<Writer>();

        // What the start of the next frame waits for.
        _host.Step();
        // Without this wait, Read could look before the commit has landed.
        FrameCommit.WaitUntilWritten();
        var afterFirst = Read();
        _host.Step(2);
        FrameCommit.WaitUntilWritten();

        // Frame 1 set "a", frame 2 deleted it and set "b", frame 3 changed nothing.
        Assert.Equal(new Dictionary<string, object> { ["a"] = "first" }, afterFirst.Values);
        var (values, walBytes) = Read();
        // SQLite hands integers back as 64-bit values, so the int 2 is compared as 2L.
        Assert.Equal(new Dictionary<string, object> { ["b"] = 2L }, values);
        _host.Step(5);
        // Equal rows would not reveal a commit that rewrote the same values; an unchanged length
        // does.
        Assert.Equal(walBytes, Read().WalBytes);
    }

    [Fact]
    public void A_file_asking_to_be_written_is_written_off_the_main_thread_before_the_next_frame_and_synced_at_quit()
    {
        var file = new RecordingFile();
        FrameCommit.Request(file);
        _host.Step();
        Assert.Empty(file.Synced);
        // This frame starts only after the first frame's write is done, so Written can be read
        // below without a wait.
        _host.Step();

        var written = Assert.Single(file.Written);
        Assert.NotEqual(Environment.CurrentManagedThreadId, written);
        _host.Quit();
        Assert.Single(file.Synced);
    }

    // The rows as another connection sees them now, and the WAL's length, which every commit makes grow.
    private (Dictionary<string, object> Values, long WalBytes) Read()
    {
        using var connection = new SqliteConnection($"Data Source={_store.FilePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs ORDER BY key";
        var values = new Dictionary<string, object>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                values[reader.GetString(0)] = reader.GetValue(1);
            }
        }
        // SQLite keeps the WAL file while a connection is open, so the length has to be read
        // before the store is disposed.
        return (values, new FileInfo(_store.FilePath + "-wal").Length);
    }

    private sealed class Writer : Component
    {
        private int _frame;

        protected override void Update()
        {
            // Counted up first, so the first Update sees 1. From the third on nothing is changed,
            // which gives the idle frames.
            _frame++;
            if (_frame == 1)
            {
                Prefs.SetString("a", "first");
            }
            else if (_frame == 2)
            {
                Prefs.DeleteKey("a");
                Prefs.SetInt("b", 2);
            }
        }
    }

    /// <summary>
    /// Notes the calling thread instead of touching the disk, so each list tells both how often and
    /// where a call ran.
    /// </summary>
    private sealed class RecordingFile : IDeferredFile
    {
        public List<int> Written { get; } = [];

        public List<int> Synced { get; } = [];

        public void Write() => Written.Add(Environment.CurrentManagedThreadId);

        public void Sync() => Synced.Add(Environment.CurrentManagedThreadId);

        public void Discard()
        {
        }
    }
}
