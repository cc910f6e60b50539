namespace Engine.Storage;

/// <summary>A store that lives in memory only: for tests and for tools that must not touch the user's data.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>The explicit saves (<see cref="Save"/>), as the modules ask for them.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The engine's commits: at the end of every frame, at pause and at quit.</summary>
    public int CommitCount { get; private set; }

    /// <summary>Every key held now.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? string.Empty;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void Save() => SaveCount++;

    public void CommitFrame() => CommitCount++;

    public void SaveAtExit() => CommitCount++;
}
