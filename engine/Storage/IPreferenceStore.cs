namespace Engine.Storage;

/// <summary>
/// Text and integer values by key. Setters change memory only; <see cref="Save"/> makes every change since
/// the last save durable at once. A key holds one value of one type: setting it replaces both.
/// </summary>
public interface IPreferenceStore
{
    string GetString(string key, string defaultValue = "");

    int GetInt(string key, int defaultValue = 0);

    void SetString(string key, string value);

    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void Save();
}
