namespace Engine.Storage;

/// <summary>
/// The process-wide preference store. The host installs the real store at start-up; until then values
/// live in memory. Main thread only.
/// </summary>
public static class Prefs
{
    public static IPreferenceStore Store { get; private set; } = new MemoryPreferenceStore();

    /// <summary>Replaces the store. The previous one is not saved: hosts save before they swap.</summary>
    public static void Use(IPreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        Store = store;
    }

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>
    /// Moves the text under <paramref name="key"/>, which its reader cannot use, to its <see cref="SetAsideKey"/>
    /// and empties the key, so that the next start finds nothing to fail on and nothing is lost. Returns the
    /// key the text is kept under.
    /// </summary>
    public static string KeepAside(string key)
    {
        var aside = SetAsideKey.For(key, Timing.Clock.UtcNow, HasKey);
        SetString(aside, GetString(key));
        DeleteKey(key);
        return aside;
    }

    /// <summary>Where the store kept the value of <paramref name="key"/> that it could not read when it opened; null when it read it.</summary>
    public static string? SetAsideAs(string key) => Store.SetAside.TryGetValue(key, out var aside) ? aside : null;

    /// <summary>Commits the changes now. The frame loop also does at the end of every frame.</summary>
    public static void Save() => Store.Save();

    /// <summary>The end-of-frame commit (see FrameCommit).</summary>
    public static void CommitFrame() => Store.CommitFrame();

    /// <summary>The last commit, at quit.</summary>
    public static void SaveAtExit() => Store.SaveAtExit();
}
