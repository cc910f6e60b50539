using Engine.Storage;

namespace QModules.Analytics;

/// <summary>Text values of the preference store as they stood, to put back after a start-up that did not happen.</summary>
internal sealed class StoredValuesSnapshot
{
    private readonly (string key, string? text)[] m_values;

    private StoredValuesSnapshot((string key, string? text)[] values) => m_values = values;

    public static StoredValuesSnapshot Take(params string[] keys) =>
        new([.. keys.Select(key => (key, Prefs.HasKey(key) ? Prefs.GetString(key) : null))]);

    /// <summary>Each value back as it was, a key that was absent deleted. Not flushed: the host saves the store.</summary>
    public void Restore()
    {
        foreach (var (key, text) in m_values)
        {
            if (text is null)
            {
                Prefs.DeleteKey(key);
            }
            else
            {
                Prefs.SetString(key, text);
            }
        }
    }
}
