namespace Engine.Storage;

/// <summary>
/// Text and integer values by key. Setters change memory only; <see cref="Save"/> makes every change since
/// the last save durable at once. The frame loop saves at the end of every frame (see FrameCommit). A key holds one value of one type: setting it replaces both.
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

    /// <summary>The engine's commit at the end of a frame and at pause; the same as <see cref="Save"/>, which the modules call.</summary>
    void CommitFrame() => Save();

    /// <summary>The last commit before the process ends: a store that reports failures says the changes are lost, not kept.</summary>
    void SaveAtExit() => Save();

    /// <summary>The keys whose stored values could not be read when the store opened, each with the key its text is kept under now.</summary>
    IReadOnlyDictionary<string, string> SetAside => System.Collections.Immutable.ImmutableDictionary<string, string>.Empty;
}
