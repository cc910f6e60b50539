using Engine.Logging;
using Engine.Timing;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The preference store on disk: a SQLite file in WAL mode with one table, prefs(key, type, value), where
/// type is "text" or "int". Every row is read into memory when the store opens; setters change memory only,
/// and a commit writes every key changed or deleted since the last one in one transaction.
/// NOTE: the durability rule: every frame that changed something ends with a commit (<see cref="CommitFrame"/>,
/// done by the frame commit's writer thread before the next frame starts), as do pause and quit and every
/// explicit <see cref="Save"/>, so a killed process loses at most the frame in progress. A committed
/// transaction is in the WAL file, which a killed process cannot undo; a power cut can also lose the commits
/// since the last checkpoint, never the file. Main thread only, apart from the writer's commits.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDeferredFile, IDisposable
{
    /// <summary>The file's name in the data folder: hosts open <c>DataFolder.File(DefaultFileName)</c>.</summary>
    public const string DefaultFileName = "prefs.db";

    public const string TableName = "prefs";

    private const string TextType = "text";
    private const string IntType = "int";

    private const string CreateTable = $"""
        CREATE TABLE IF NOT EXISTS {TableName} (
            key TEXT PRIMARY KEY NOT NULL,
            type TEXT NOT NULL CHECK (type IN ('{TextType}', '{IntType}')),
            value NOT NULL CHECK ((type = '{TextType}' AND typeof(value) = 'text') OR (type = '{IntType}' AND typeof(value) = 'integer'))
        );
        """;

    // The row that start-up writes and takes back again in one transaction, to prove the file can be written.
    private const string WriteCheckKey = "\u0001write check";

    // SQLite result codes that mean the file itself is broken rather than busy or unreachable.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, StoredValue> _values;
    // Main thread: keys changed since their values were last taken for a commit.
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    // Changes taken from the main thread and not committed yet, oldest first; guarded by _takenLock.
    private readonly List<Change> _taken = [];
    private readonly Lock _takenLock = new();
    // The connection is used by the main thread (explicit saves) and the writer thread (frame commits), one at a time.
    private readonly Lock _databaseLock = new();
    private readonly Dictionary<string, string> _setAside = new(StringComparer.Ordinal);
    private bool _failing;
    private bool _disposed;

    private SqlitePreferenceStore(string filePath, SqliteConnection connection, Dictionary<string, StoredValue> values)
    {
        FilePath = filePath;
        _connection = connection;
        _values = values;
        Execute("PRAGMA journal_mode=WAL;");
        // NORMAL: a commit is safe from a killed process without waiting for the disk, which a commit every
        // frame could not afford; the WAL reaches the disk at checkpoints.
        Execute("PRAGMA synchronous=NORMAL;");
        // Checkpoints run in Sync, off the commit's path, instead of inside a commit every thousand pages.
        Execute("PRAGMA wal_autocheckpoint=0;");
        Execute(CreateTable);
        _upsert = Prepare($"INSERT INTO {TableName} (key, type, value) VALUES ($key, $type, $value) "
            + "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value;", "$key", "$type", "$value");
        _delete = Prepare($"DELETE FROM {TableName} WHERE key = $key;", "$key");
    }

    /// <summary>The full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the database at <paramref name="filePath"/>, creating it when absent or zero bytes long. A damaged
    /// file (not a database, another schema, failing its integrity check) is moved aside next to itself,
    /// reported as an error, and an empty database is started in its place. A row that cannot be read is kept
    /// as text under its <see cref="SetAsideKey"/> and reported, and every other row is read as usual. Before
    /// it returns, the store writes to the file in a transaction, so that a file it could not save to stops
    /// the start instead of the player's session.
    /// </summary>
    /// <exception cref="DataFolderException">The file cannot be used for another reason (a folder, locked by another program, read-only, a full disk).</exception>
    public static SqlitePreferenceStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var path = Path.GetFullPath(filePath);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return OpenOrReplace(path);
        }
        catch (Exception exception) when (exception is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The preference database {path} cannot be used: {DataFolderException.Reason(path, exception)}.", exception);
        }
    }

    private static SqlitePreferenceStore OpenOrReplace(string path)
    {
        DeleteUnfinishedCreations(path);
        // A first start makes the file whole under another name: a kill or a full disk then leaves no prefs.db,
        // never an empty one. An empty one left by an older build is an empty store.
        // A folder in its place is left for the connection to refuse, with its reason.
        if (!Directory.Exists(path) && (!File.Exists(path) || (new FileInfo(path).Length == 0 && !HasContent(path + "-wal"))))
        {
            CreateEmpty(path);
        }
        SqliteConnection? connection = Connect(path);
        SqlitePreferenceStore? store = null;
        try
        {
            var values = ReadAll(connection, out var unreadable, out var problem);
            if (values is null)
            {
                connection.Dispose();
                connection = null;
                var movedTo = DamagedFile.MoveAside(path, Clock.UtcNow);
                ConsoleLog.Error($"The preference database {path} is damaged ({problem}); it was moved to {movedTo} and a new, empty one was started.");
                CreateEmpty(path);
                connection = Connect(path);
                values = ReadAll(connection, out unreadable, out problem)
                    ?? throw new InvalidOperationException($"The new preference database {path} cannot be read: {problem}");
            }
            store = new SqlitePreferenceStore(path, connection, values);
            connection = null;
            store.SetAsideAndCheckWriting(unreadable);
            var opened = store;
            store = null;
            return opened;
        }
        finally
        {
            store?.Dispose();
            connection?.Dispose();
        }
    }

    /// <summary>The keys whose rows could not be read when the store opened, each with the key its text is kept under now.</summary>
    public IReadOnlyDictionary<string, string> SetAside => _setAside;

    public string GetString(string key, string defaultValue = "") =>
        Lookup(key) is { Text: { } text } ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Lookup(key) is { Text: null } value ? value.Number : defaultValue;

    public void SetString(string key, string value) => Set(key, new StoredValue(value ?? string.Empty, 0));

    public void SetInt(string key, int value) => Set(key, new StoredValue(null, value));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_values.Remove(key))
        {
            _changed.Add(key);
        }
    }

    /// <summary>
    /// Commits every change since the last commit in one transaction, on the calling thread; nothing when
    /// nothing changed. When the commit fails (disk full, file locked) the error is logged and the changes
    /// stay pending for the next commit.
    /// </summary>
    public void Save() => CommitNow(isLast: false);

    /// <summary>
    /// The end-of-frame commit: the frame's changes go to the frame commit's writer thread, which commits them
    /// while the frame draws, so the main thread never waits for the disk here. Nothing when nothing changed,
    /// and then nothing allocated.
    /// </summary>
    public void CommitFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (TakeChanges())
        {
            FrameCommit.Request(this);
        }
    }

    /// <summary>The commit at quit: as <see cref="Save"/>, but a failure is logged as the changes lost, since no commit follows.</summary>
    public void SaveAtExit() => CommitNow(isLast: true);

    /// <summary>Closes the database, once the writer is done with it. Changes not committed are dropped: hosts save before they dispose.</summary>
    public void Dispose()
    {
        lock (_databaseLock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _upsert.Dispose();
            _delete.Dispose();
            _connection.Dispose();
        }
    }

    void IDeferredFile.Write()
    {
        lock (_databaseLock)
        {
            if (!_disposed)
            {
                CommitTaken(isLast: false);
            }
        }
    }

    /// <summary>
    /// The checkpoint, which forces the WAL onto the disk and moves it into the database file. NOTE: on a
    /// connection of its own, which WAL mode lets run beside the writer's commits, and never on the writer:
    /// it waits for the disk.
    /// </summary>
    void IDeferredFile.Sync()
    {
        if (_disposed)
        {
            return;
        }
        try
        {
            using var connection = Connect(FilePath);
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // Busy or closing: the next sync, or the close, checkpoints.
        }
    }

    void IDeferredFile.Discard()
    {
        lock (_takenLock)
        {
            _taken.Clear();
        }
    }

    private void CommitNow(bool isLast)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        TakeChanges();
        lock (_databaseLock)
        {
            CommitTaken(isLast);
        }
    }

    /// <summary>Main thread: moves the changed keys, with their values now (null: deleted), behind those taken before. False when none changed.</summary>
    private bool TakeChanges()
    {
        if (_changed.Count == 0)
        {
            return false;
        }
        lock (_takenLock)
        {
            foreach (var key in _changed)
            {
                _taken.Add(new Change(key, _values.TryGetValue(key, out var value) ? value : null));
            }
        }
        _changed.Clear();
        return true;
    }

    /// <summary>Under <see cref="_databaseLock"/>: commits the taken changes in their order (a later change of a key wins); on failure keeps them for the next commit.</summary>
    private void CommitTaken(bool isLast)
    {
        Change[] changes;
        lock (_takenLock)
        {
            if (_taken.Count == 0)
            {
                return;
            }
            changes = [.. _taken];
            _taken.Clear();
        }
        try
        {
            using var transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            foreach (var (key, value) in changes)
            {
                if (value is { } stored)
                {
                    _upsert.Parameters[0].Value = key;
                    _upsert.Parameters[1].Value = stored.Text is null ? IntType : TextType;
                    _upsert.Parameters[2].Value = stored.Text ?? (object)stored.Number;
                    _upsert.ExecuteNonQuery();
                }
                else
                {
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
            transaction.Commit();
            _failing = false;
        }
        catch (SqliteException exception)
        {
            lock (_takenLock)
            {
                _taken.InsertRange(0, changes);
            }
            // Once per run of failures: the writer meets the same failure every frame that changes something.
            if (isLast || !_failing)
            {
                ConsoleLog.Error($"Cannot save the preferences to {FilePath}: {DataFolderException.Plain(exception)}. "
                    + (isLast ? "The app is quitting: the changes since the last save are lost." : "The changes are kept for the next save."));
            }
            _failing = true;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
        }
    }

    private StoredValue? Lookup(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.TryGetValue(key, out var value) ? value : null;
    }

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Memory always equals what the next save leaves on disk, so an equal value needs no write.
        if (_values.TryGetValue(key, out var current) && current == value)
        {
            return;
        }
        _values[key] = value;
        _changed.Add(key);
    }

    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, so it could not be moved aside.
            Pooling = false,
            // Seconds to wait for another writer; only a second copy of the program would be one.
            DefaultTimeout = 2,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Reads every row, or returns null with the reason when the file is not a preference database. A row whose
    /// value does not fit its type is left out and named in <paramref name="unreadable"/>. Reads only, so a
    /// damaged file keeps its bytes until it is moved aside.
    /// </summary>
    private static Dictionary<string, StoredValue>? ReadAll(SqliteConnection connection, out List<UnreadableRow> unreadable, out string problem)
    {
        unreadable = [];
        try
        {
            problem = CheckSchema(connection, out var hasTable) ?? CheckIntegrity(connection) ?? "";
            if (problem.Length > 0)
            {
                return null;
            }
            var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            if (!hasTable)
            {
                return values;
            }
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT key, type, value, typeof(value), COALESCE(CAST(value AS TEXT), '') FROM {TableName};";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var type = reader.IsDBNull(1) ? "" : reader.GetString(1);
                var value = reader.GetValue(2);
                if (type == TextType && value is string text)
                {
                    values[key] = new StoredValue(text, 0);
                }
                else if (type == IntType && value is long number && number is >= int.MinValue and <= int.MaxValue)
                {
                    values[key] = new StoredValue(null, (int)number);
                }
                else
                {
                    unreadable.Add(new UnreadableRow(key, $"the {reader.GetString(3)} {Quote(reader.GetString(4))} in a row of type \"{type}\"", reader.GetString(4)));
                }
            }
            return values;
        }
        catch (SqliteException exception) when ((exception.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
        {
            problem = DataFolderException.Plain(exception);
            return null;
        }
    }

    // Enough of a value to recognise it in the log.
    private static string Quote(string text) => text.Length <= 40 ? $"\"{text}\"" : $"\"{text[..40]}...\"";

    /// <summary>
    /// One transaction that renames every unreadable row to its set-aside key, as text, and writes and takes
    /// back a row of its own: a real write, so that a read-only or locked file or a full disk fails here, at
    /// start, and not the session's saves.
    /// </summary>
    private void SetAsideAndCheckWriting(List<UnreadableRow> unreadable)
    {
        var now = Clock.UtcNow;
        using (var transaction = _connection.BeginTransaction(deferred: false))
        {
            foreach (var row in unreadable)
            {
                var aside = SetAsideKey.For(row.Key, now, key => _values.ContainsKey(key) || unreadable.Any(other => other.Key == key));
                using var rename = _connection.CreateCommand();
                rename.Transaction = transaction;
                rename.CommandText = $"UPDATE {TableName} SET key = $aside, type = '{TextType}', value = $text WHERE key = $key;";
                rename.Parameters.AddWithValue("$aside", aside);
                rename.Parameters.AddWithValue("$text", row.Text);
                rename.Parameters.AddWithValue("$key", row.Key);
                rename.ExecuteNonQuery();
                _values[aside] = new StoredValue(row.Text, 0);
                _setAside[row.Key] = aside;
            }
            using var check = _connection.CreateCommand();
            check.Transaction = transaction;
            check.CommandText = $"INSERT INTO {TableName} (key, type, value) VALUES ($key, '{IntType}', 1) ON CONFLICT (key) DO NOTHING; "
                + $"DELETE FROM {TableName} WHERE key = $key AND $known = 0;";
            check.Parameters.AddWithValue("$key", WriteCheckKey);
            check.Parameters.AddWithValue("$known", _values.ContainsKey(WriteCheckKey) ? 1 : 0);
            check.ExecuteNonQuery();
            transaction.Commit();
        }
        foreach (var row in unreadable)
        {
            ConsoleLog.Error($"The preference \"{row.Key}\" in {FilePath} cannot be read ({row.Problem}); it is kept as text under \"{_setAside[row.Key]}\" and every other preference is kept.");
        }
    }

    /// <summary>Makes an empty store under a temporary name and renames it to <paramref name="path"/>.</summary>
    private static void CreateEmpty(string path)
    {
        var temporary = path + SafeFile.TemporaryMark + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var connection = Connect(temporary))
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "PRAGMA journal_mode=WAL; " + CreateTable;
                command.ExecuteNonQuery();
            }
            // Closing the last connection has moved everything into the file and removed its side files.
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            DeleteWithSideFiles(temporary);
        }
    }

    /// <summary>What a kill left of a <see cref="CreateEmpty"/>: never a store, so nothing of the player's.</summary>
    private static void DeleteUnfinishedCreations(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            return;
        }
        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + SafeFile.TemporaryMark + "*"))
        {
            File.Delete(leftover);
        }
    }

    private static void DeleteWithSideFiles(string path)
    {
        foreach (var file in (string[])[path, path + "-wal", path + "-shm", path + "-journal"])
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
    }

    private static bool HasContent(string path) => new FileInfo(path) is { Exists: true, Length: > 0 };

    /// <summary>Null when the file holds no table yet (<paramref name="hasTable"/> false) or exactly the prefs table with its three columns.</summary>
    private static string? CheckSchema(SqliteConnection connection, out bool hasTable)
    {
        var tables = Query(connection, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;");
        hasTable = tables.Count > 0;
        if (tables.Count == 0)
        {
            return null;
        }
        if (tables.Count != 1 || tables[0] != TableName)
        {
            return $"it holds the tables {string.Join(", ", tables)} instead of the single table {TableName}";
        }
        var columns = Query(connection, $"SELECT name FROM pragma_table_info('{TableName}') ORDER BY cid;");
        var primaryKey = Query(connection, $"SELECT name FROM pragma_table_info('{TableName}') WHERE pk > 0;");
        return columns.SequenceEqual(["key", "type", "value"]) && primaryKey.SequenceEqual(["key"])
            ? null
            : $"its {TableName} table has the columns {string.Join(", ", columns)} instead of key, type, value";
    }

    private static string? CheckIntegrity(SqliteConnection connection)
    {
        // A row that breaks the table's CHECK or NOT NULL rule is one unreadable row, which ReadAll sets aside;
        // the file is damaged only when its pages or indexes are.
        var result = Query(connection, "PRAGMA integrity_check;")
            .Where(line => !line.StartsWith("CHECK constraint failed in ", StringComparison.Ordinal) && !line.StartsWith("NULL value in ", StringComparison.Ordinal))
            .ToList();
        return result is [] or ["ok"] ? null : $"integrity check: {string.Join("; ", result.Take(3))}";
    }

    private static List<string> Query(SqliteConnection connection, string sql)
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

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
        }
        command.Prepare();
        return command;
    }

    /// <summary>A text (<see cref="Text"/> set) or an integer (<see cref="Text"/> null) value.</summary>
    private readonly record struct StoredValue(string? Text, int Number);

    /// <summary>A row left out of the values: its key, what is wrong with it, and its value as text.</summary>
    private sealed record UnreadableRow(string Key, string Problem, string Text);

    /// <summary>A key's value as it was taken for a commit; null when the key was deleted.</summary>
    private readonly record struct Change(string Key, StoredValue? Value);
}
