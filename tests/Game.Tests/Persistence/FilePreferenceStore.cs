/*
 * Keeps strings and integers in two dictionaries, loaded whole by Open and written whole by Save.
 * A key set through this class is in only one of them, since each setter removes it from the
 * other. Each getter looks only in its own dictionary, so asking for a key as the wrong type
 * returns the default.
 */
using Engine.Storage;
using Newtonsoft.Json;

namespace Game.Tests.Persistence;

/// <summary>
/// A preference store kept in one JSON file, for tests that need a store which outlives the objects that
/// wrote it. Changes stay in memory until <see cref="Save"/>.
/// </summary>
internal sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly string _path;
    private readonly Values _values;

    private FilePreferenceStore(string path, Values values)
    {
        _path = path;
        _values = values;
    }

    /// <summary>
    /// Opening a path with no file starts empty and creates nothing; the file appears at the first
    /// Save.
    /// </summary>
    public static FilePreferenceStore Open(string path) => new(
        path,
        File.Exists(path) ? JsonConvert.DeserializeObject<Values>(File.ReadAllText(path))! : new Values());

    public string GetString(string key, string defaultValue = "") =>
        _values.Strings.TryGetValue(key, out var value) ? value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.Ints.TryGetValue(key, out var value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        // Without this, a key first set to the integer 3 and then to a text would still give 3
        // from GetInt.
        _values.Ints.Remove(key);
        _values.Strings[key] = value;
    }

    public void SetInt(string key, int value)
    {
        _values.Strings.Remove(key);
        _values.Ints[key] = value;
    }

    public bool HasKey(string key) => _values.Strings.ContainsKey(key) || _values.Ints.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _values.Strings.Remove(key);
        _values.Ints.Remove(key);
    }

    public void Save() => File.WriteAllText(_path, JsonConvert.SerializeObject(_values));

    private sealed class Values
    {
        public Dictionary<string, string> Strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Json.NET writes public fields under their names, so renaming either one would lose the
        /// values in existing files.
        /// </summary>
        public Dictionary<string, int> Ints = new(StringComparer.Ordinal);
    }
}
