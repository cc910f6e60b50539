/*
 * Tests SqlitePreferenceStore on a database file in a folder of its own: what survives a save and
 * a reopen, what a failed or interrupted save does, and how unreadable rows and damaged files are
 * put aside. Most tests write through one store, dispose it, open a second on the same path and
 * compare. Some open a plain SqliteConnection beside the store to inspect the file, hold a lock or
 * plant rows; pooling is off there, so that disposing the connection really closes the file. The
 * log and the clock are static state shared with the engine, so the constructor resets the engine
 * before each test case.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared;

namespace Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly string _path;

    public SqlitePreferenceStoreTests()
    {
        // Several tests check the whole of ConsoleLog.Memory, so entries left by an earlier test
        // would make them fail.
        EngineState.ResetForTests();
        _path = _folder.File("prefs.db");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Saved_values_come_back_in_a_new_store_and_unsaved_ones_do_not()
    {
        using (var store = SqlitePreferenceStore.Open(_path))
        {
            store.SetString("name", "first");
            store.SetInt("count", 3);
            store.SetString("gone", "soon");
            store.Save();
            // The second round changes, deletes and adds keys that the first save already put on
            // disk, so the reopened store shows whether updates and deletions are written as well
            // as inserts.
            store.SetString("name", "second");
            store.SetInt("count", -42);
            store.DeleteKey("gone");
            // A null text is stored as an empty one: the key exists afterwards and reads as "",
            // not as the default.
            store.SetString("empty", null!);
            store.Save();
            // Set after the last save and then only disposed: Dispose must not save, so "name"
            // stays "second" and "later" stays absent.
            store.SetString("name", "never saved");
            store.SetInt("later", 1);
        }

        using var reopened = SqlitePreferenceStore.Open(_path);
        Assert.Equal("second", reopened.GetString("name"));
        Assert.Equal(-42, reopened.GetInt("count"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.True(reopened.HasKey("empty"));
        Assert.False(reopened.HasKey("gone"));
        Assert.False(reopened.HasKey("later"));
        // A key of the other type reads as the default, but the key is there.
        Assert.Equal(7, reopened.GetInt("name", 7));
        Assert.Equal("d", reopened.GetString("count", "d"));
        Assert.True(reopened.HasKey("count"));
    }

    [Fact]
    public void Setting_a_key_to_the_other_type_replaces_its_value_on_disk()
    {
        using (var store = SqlitePreferenceStore.Open(_path))
        {
            store.SetString("k", "text");
            store.Save();
            // The key may hold one type at a time: after this save the number reads back as 5 and
            // the text read falls to its default.
            store.SetInt("k", 5);
            store.Save();
        }

        using var reopened = SqlitePreferenceStore.Open(_path);
        Assert.Equal(5, reopened.GetInt("k"));
        Assert.Equal("fallback", reopened.GetString("k", "fallback"));
    }

    [Fact]
    public void The_file_holds_one_prefs_table_in_wal_mode_that_any_sqlite_client_reads()
    {
        using (var store = SqlitePreferenceStore.Open(_path))
        {
            store.SetString("Analytics_Events_To_Track", "{\"m_data\":[]}");
            store.SetInt("TOS_AND_PP_1_ACCEPTED", 1);
            store.Save();
        }

        using var connection = new SqliteConnection($"Data Source={_path};Pooling=False");
        connection.Open();
        Assert.Equal(["prefs"], Rows(connection, "SELECT name FROM sqlite_schema WHERE type = 'table'"));
        Assert.Equal(["wal"], Rows(connection, "PRAGMA journal_mode"));
        // Each row is folded into one text because Rows reads a single column. The last part is
        // SQLite's own storage class, which shows that the number is stored as an integer and not
        // as text.
        Assert.Equal(
            ["Analytics_Events_To_Track|text|{\"m_data\":[]}|text", "TOS_AND_PP_1_ACCEPTED|int|1|integer"],
            Rows(connection, "SELECT key || '|' || type || '|' || value || '|' || typeof(value) FROM prefs ORDER BY key"));
    }

    [Fact]
    public void Save_writes_nothing_when_nothing_changed()
    {
        using var store = SqlitePreferenceStore.Open(_path);
        store.SetString("a", "1");
        store.Save();
        // SQLite changes data_version on a connection only when another connection has committed,
        // so this one stays open and makes both readings.
        using var watcher = new SqliteConnection($"Data Source={_path};Pooling=False");
        watcher.Open();
        var before = DataVersion(watcher);

        store.Save();
        // Setting the value already saved and deleting an absent key must not count as changes, or
        // the save below would commit.
        store.SetString("a", "1");
        store.DeleteKey("absent");
        store.Save();
        Assert.Equal(before, DataVersion(watcher));

        // The counter-check: a real change does move the version, so the equality above is not met
        // by a reading that never changes.
        store.SetString("a", "2");
        store.Save();
        Assert.NotEqual(before, DataVersion(watcher));
    }

    [Theory]
    [InlineData(false, "The changes are kept for the next save.")]
    [InlineData(true, "The app is quitting: the changes since the last save are lost.")]
    public void A_failed_save_is_logged_and_its_changes_are_saved_by_the_next_one(bool atExit, string consequence)
    {
        using var store = SqlitePreferenceStore.Open(_path);
        store.SetString("key", "value");
        using (var blocker = new SqliteConnection($"Data Source={_path};Pooling=False"))
        {
            blocker.Open();
            // A non-deferred transaction takes the write lock at once, so the store's save fails
            // although nothing is written here. Leaving the block rolls it back and frees the lock
            // for the later save.
            using var lockHolder = blocker.BeginTransaction(deferred: false);
            if (atExit)
            {
                store.SaveAtExit();
            }
            else
            {
                store.Save();
            }
        }
        // The path and the consequence are checked but not the reason between them; the
        // consequence is what differs between Save and SaveAtExit.
        var error = Assert.Single(ConsoleLog.Memory.Snapshot(), e => e.Level == LogLevel.Error);
        Assert.StartsWith($"Cannot save the preferences to {_path}: ", error.Text);
        Assert.EndsWith(consequence, error.Text);

        // Nothing is set again: the store must still hold the change as unsaved after either kind
        // of failed save.
        store.Save();
        // Closed by hand so that the reopened store reads from disk alone; the using disposes it a
        // second time at the end, which must do no harm.
        store.Dispose();
        using var reopened = SqlitePreferenceStore.Open(_path);
        Assert.Equal("value", reopened.GetString("key"));
    }

    [Fact]
    public void Values_saved_by_another_process_are_read_here()
    {
        var output = Probe.Run(_path, count: 50, "exit");
        Assert.Equal("saved", output);

        using var store = SqlitePreferenceStore.Open(_path);
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal($"value {i}", store.GetString($"text-{i}"));
            // The expected numbers are i * 7, so key 0 holds 0 and a default of 0 would hide its
            // loss; -1 can't be one of them.
            Assert.Equal(i * 7, store.GetInt($"int-{i}", -1));
        }
    }

    [Fact]
    public void A_process_killed_right_after_save_loses_nothing_it_saved()
    {
        Probe.RunAndKillAfterSave(_path, count: 200);

        using var store = SqlitePreferenceStore.Open(_path);
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal($"value {i}", store.GetString($"text-{i}"));
            Assert.Equal(i * 7, store.GetInt($"int-{i}", -1));
        }
        // The killed process must not have left this key on disk, while all 200 pairs before it
        // are there.
        Assert.False(store.HasKey("unsaved"));
        // Opening after the kill must count as a normal start, with no damage or unreadable row
        // reported.
        Assert.Empty(ConsoleLog.Memory.Snapshot());
    }

    /// <summary>
    /// Each name selects a branch in MakeDamaged, which throws on one it doesn't know.
    /// </summary>
    public static TheoryData<string> DamagedFiles => ["not a database", "another table", "other columns", "broken page"];

    [Fact]
    public void A_row_that_cannot_be_read_is_kept_aside_as_text_and_every_other_row_stays()
    {
        using (var store = SqlitePreferenceStore.Open(_path))
        {
            store.SetString("SaveGame", "enciphered save");
            store.SetInt("coins", 120);
            store.Save();
        }
        // Rows another program or an older build could have left: out of range for an int, or not of their type.
        Execute("PRAGMA ignore_check_constraints = ON;"
            + "INSERT INTO prefs VALUES ('big', 'int', 4294967296), ('max', 'int', 9223372036854775807), ('min', 'int', -2147483649),"
            + " ('word', 'int', 'twelve'), ('real', 'int', 1.5), ('GameConfig', 'text', 42), ('blob', 'text', x'4142');");
        Clock.Provider = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 10, 15, 0, TimeSpan.Zero));
        // The suffix is built from the clock in UTC, so the provider has to be fixed before the
        // store is opened.
        const string stamp = ".unreadable-20261223T101500Z";

        using (var store = SqlitePreferenceStore.Open(_path))
        {
            Assert.Equal("enciphered save", store.GetString("SaveGame"));
            Assert.Equal(120, store.GetInt("coins"));
            (string Key, string Text)[] expected =
                [("big", "4294967296"), ("max", "9223372036854775807"), ("min", "-2147483649"), ("word", "twelve"), ("real", "1.5"), ("GameConfig", "42"), ("blob", "AB")];
            // Each planted key must be gone under its own name, readable as text under the stamped
            // name, and listed in SetAside from old to new. The integers keep their digits:
            // -2147483649 is one below the smallest int, and cutting 4294967296 to 32 bits would
            // give 0. The blob's bytes 41 and 42 read as "AB".
            foreach (var (key, text) in expected)
            {
                Assert.False(store.HasKey(key), key);
                Assert.Equal(text, store.GetString(key + stamp));
                Assert.Equal(key + stamp, store.SetAside[key]);
            }
            var errors = ConsoleLog.Memory.Snapshot();
            // One error for each planted row and no other entry.
            Assert.Equal(expected.Length, errors.Count);
            Assert.All(errors, error => Assert.Equal(LogLevel.Error, error.Level));
            Assert.Contains(errors, error => error.Text == $"The preference \"big\" in {_path} cannot be read (the integer \"4294967296\" in a row of type \"int\"); it is kept as text under \"big{stamp}\" and every other preference is kept.");
        }
        // Bad rows are handled inside the database; moving the whole file aside is for damage to
        // the file itself.
        Assert.False(File.Exists(_path + ".damaged-20261223T101500Z"));

        // Kept on disk: the next start reads every row, finds nothing to set aside and says nothing.
        ConsoleLog.Memory.Clear();
        using var reopened = SqlitePreferenceStore.Open(_path);
        // SetAside tells of the latest open only: the rows now sit under stamped names as proper
        // text, so there is nothing left to convert.
        Assert.Empty(reopened.SetAside);
        Assert.Equal("twelve", reopened.GetString("word" + stamp));
        Assert.Empty(ConsoleLog.Memory.Snapshot());
    }

    [Fact]
    public void A_zero_byte_file_is_an_empty_store_and_a_killed_creation_leaves_nothing_behind()
    {
        File.WriteAllBytes(_path, []);
        // Leftovers carry the temporary mark and a suffix after the database's name, and SQLite's
        // own -wal file may stand beside them; both kinds must go.
        File.WriteAllBytes(_path + SafeFile.TemporaryMark + "1a2b3c4d", []);
        File.WriteAllBytes(_path + SafeFile.TemporaryMark + "1a2b3c4d-wal", [1, 2, 3]);

        using (var store = SqlitePreferenceStore.Open(_path))
        {
            Assert.False(store.HasKey("k"));
            store.SetString("k", "kept");
            store.Save();
        }

        Assert.Empty(ConsoleLog.Memory.Snapshot());
        // Only the database remains: the planted leftovers are removed, and SQLite deletes its own
        // -wal and -shm files when the last connection closes cleanly.
        Assert.Equal(["prefs.db"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        using var reopened = SqlitePreferenceStore.Open(_path);
        Assert.Equal("kept", reopened.GetString("k"));
    }

    [Fact]
    public void A_store_another_program_holds_a_write_lock_on_stops_the_open()
    {
        // Creates a valid database first, so that the open under test meets an existing file and
        // not a missing one.
        SqlitePreferenceStore.Open(_path).Dispose();
        using var other = new SqliteConnection($"Data Source={_path};Pooling=False");
        other.Open();
        // Reading is allowed beside it: only a write finds the lock.
        using var writeLock = other.BeginTransaction(deferred: false);

        // A lock is no damage: the open must throw, and not move the file aside and start an empty
        // store.
        var exception = Assert.Throws<DataFolderException>(() => SqlitePreferenceStore.Open(_path));

        Assert.Equal($"The preference database {_path} cannot be used: it is locked by another program.", exception.Message);
    }

    [Fact]
    public void A_fifo_in_place_of_the_write_ahead_log_stops_the_open()
    {
        SqlitePreferenceStore.Open(_path).Dispose();
        // Delete does nothing if the file is already gone, and mkfifo fails on an existing path,
        // so this clears the way in both cases.
        File.Delete(_path + "-wal");
        Assert.Equal(0, MakeFifo(_path + "-wal", 0x1B6));

        var exception = Assert.Throws<DataFolderException>(() => SqlitePreferenceStore.Open(_path));

        // Only the start of the message is fixed; the reason that follows is left open.
        Assert.StartsWith($"The preference database {_path} cannot be used: ", exception.Message);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_database_is_moved_aside_with_its_bytes_and_a_new_one_is_started(string damage)
    {
        MakeDamaged(damage);
        // Read after the damage is done and before the store opens, so the moved file can be
        // compared byte for byte.
        var original = File.ReadAllBytes(_path);
        Clock.Provider = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 10, 15, 0, TimeSpan.Zero));

        using (var store = SqlitePreferenceStore.Open(_path))
        {
            Assert.False(store.HasKey("k"));
            store.SetString("k", "fresh");
            store.Save();
        }

        var moved = _path + ".damaged-20261223T101500Z";
        Assert.Equal(original, File.ReadAllBytes(moved));
        // Single without a filter: the damage gives one log entry in all, and it names both the
        // old path and the new one.
        var error = Assert.Single(ConsoleLog.Memory.Snapshot());
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(_path, error.Text);
        Assert.Contains(moved, error.Text);
        using var reopened = SqlitePreferenceStore.Open(_path);
        Assert.Equal("fresh", reopened.GetString("k"));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_gets_its_own_name()
    {
        Clock.Provider = new FakeTimeProvider(new DateTimeOffset(2026, 12, 23, 10, 15, 0, TimeSpan.Zero));
        var first = _path + ".damaged-20261223T101500Z";
        // Occupies the name the damaged file would get at this fixed time, so the store must
        // choose the next one, ending in "-2", and leave this file as it is.
        File.WriteAllText(first, "earlier damage");
        File.WriteAllText(_path, "garbage, not a database at all");

        SqlitePreferenceStore.Open(_path).Dispose();

        Assert.Equal("earlier damage", File.ReadAllText(first));
        Assert.Equal("garbage, not a database at all", File.ReadAllText(first + "-2"));
    }

    private void MakeDamaged(string damage)
    {
        if (damage == "not a database")
        {
            // Plain text is written without SQLite, so the method returns before a connection is
            // opened.
            File.WriteAllText(_path, "This is a text file that only has the database's name. It is long enough to hold a header.");
            return;
        }
        // The block ends before the bytes are spoiled below, so SQLite has written its pages and
        // let go of the file.
        using (var connection = new SqliteConnection($"Data Source={_path};Pooling=False"))
        {
            connection.Open();
            // The first two are sound databases with the wrong content: no prefs table, or one
            // without the type column. The third has the right columns and 300 rows of over 100
            // bytes, about 30,000 in all, so it spreads over several pages.
            var sql = damage switch
            {
                "another table" => "CREATE TABLE settings (name TEXT, value TEXT); INSERT INTO settings VALUES ('a', 'b');",
                "other columns" => "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); INSERT INTO prefs VALUES ('a', 'b');",
                "broken page" => "CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value);"
                    + string.Concat(Enumerable.Range(0, 300).Select(i => $"INSERT INTO prefs VALUES ('key {i}', 'text', '{new string('x', 100)}');")),
                _ => throw new ArgumentOutOfRangeException(nameof(damage)),
            };
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        if (damage == "broken page")
        {
            // Page 3 is the key index: garbage over its header leaves the table readable but the file broken.
            using var file = File.OpenWrite(_path);
            // Pages count from 1, so page 3 starts at 2 * 4096 = 8192; this holds for a page size
            // of 4096. OpenWrite keeps the existing content, so only 64 bytes change.
            file.Position = 2 * 4096;
            file.Write(Enumerable.Repeat((byte)0xFF, 64).ToArray());
        }
    }

    /// <summary>
    /// Returns 0 on success. The mode holds Unix permission bits: 0x1B6 is octal 666, which the
    /// process's umask then narrows.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, uint mode);

    private void Execute(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Reads the first column of each row as text and keeps the order of the query, so a caller
    /// that wants more columns joins them in SQL.
    /// </summary>
    private static List<string> Rows(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read())
        {
            rows.Add(reader.GetString(0));
        }
        return rows;
    }

    /// <summary>
    /// The number means nothing by itself; compare it only with an earlier reading from the same
    /// connection.
    /// </summary>
    private static long DataVersion(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA data_version";
        return (long)command.ExecuteScalar()!;
    }
}
