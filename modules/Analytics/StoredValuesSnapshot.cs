using Engine.Storage;

namespace QModules.Analytics;

/// <summary>Values of the preference store as they stood, to put back after a start-up that did not happen.</summary>
internal sealed class StoredValuesSnapshot
{
    private readonly (string key, string? text)[] m_texts;
    private readonly (string key, int? number)[] m_numbers;

    private StoredValuesSnapshot((string key, string? text)[] texts, (string key, int? number)[] numbers)
    {
        m_texts = texts;
        m_numbers = numbers;
    }

    /// <summary>The text values under <paramref name="textKeys"/> and the whole numbers under <paramref name="numberKeys"/>.</summary>
    public static StoredValuesSnapshot Take(string[] textKeys, string[] numberKeys) =>
        new([.. textKeys.Select(key => (key, Prefs.HasKey(key) ? Prefs.GetString(key) : null))],
            [.. numberKeys.Select(key => (key, Prefs.HasKey(key) ? Prefs.GetInt(key) : (int?)null))]);

    /// <summary>Each value back as it was, a key that was absent deleted. Not flushed: the host saves the store.</summary>
    public void Restore()
    {
        foreach (var (key, text) in m_texts)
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
        foreach (var (key, number) in m_numbers)
        {
            if (number is null)
            {
                Prefs.DeleteKey(key);
            }
            else
            {
                Prefs.SetInt(key, number.Value);
            }
        }
    }
}
