using Engine.Storage;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace App.Tests;

/// <summary>Reads what a run of the app left in its data folder, without writing to it.</summary>
public sealed class DataFolderReader(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>The text under <paramref name="key"/> in the preference database, or null (also while the app has not made it yet).</summary>
    public string? Preference(string key) => Value(key) as string;

    /// <summary>The integer under <paramref name="key"/>, or null.</summary>
    public long? IntPreference(string key) => Value(key) as long?;

    private object? Value(string key)
    {
        var path = Path.Combine(Folder, SqlitePreferenceStore.DefaultFileName);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT value FROM {SqlitePreferenceStore.TableName} WHERE key = $key;";
            command.Parameters.AddWithValue("$key", key);
            return command.ExecuteScalar();
        }
        catch (SqliteException)
        {
            // The app is creating the database right now.
            return null;
        }
    }

    /// <summary>The pending-event records stored now and not yet sent, oldest first.</summary>
    public IReadOnlyList<JObject> PendingEvents() =>
        Preference("Analytics_Events_To_Track") is { Length: > 0 } text
            ? ((JArray)JObject.Parse(text)["m_data"]!).Cast<JObject>().Skip((int)(IntPreference("Analytics_Events_To_Track_Taken") ?? 0)).ToArray()
            : [];

    /// <summary>The JSON lines of an outbox file ("amplitude.jsonl", "amplitude-sent.jsonl", "adjust.jsonl"); none when absent.</summary>
    public IReadOnlyList<JObject> Outbox(string fileName)
    {
        var path = Path.Combine(Folder, "outbox", fileName);
        return File.Exists(path)
            ? File.ReadAllLines(path).Where(line => line.Length > 0).Select(JObject.Parse).ToArray()
            : [];
    }

    /// <summary>Every event Amplitude was handed, uploaded or not, oldest first.</summary>
    public IReadOnlyList<JObject> AmplitudeEvents() => [.. Outbox("amplitude-sent.jsonl"), .. Outbox("amplitude.jsonl")];
}
