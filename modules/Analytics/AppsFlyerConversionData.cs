using Engine;
using Engine.Json;
using Engine.Storage;

namespace QModules.Analytics;

/// <summary>
/// Conversion data in another attribution service's key scheme, written under its own key by code outside
/// the module and read once, when the install parameters are created. From then on it travels inside them.
/// </summary>
public sealed class AppsFlyerConversionData
{
    public const string PLAYER_PREFS_KEY = "Analytics_Conversion_Data";

    [SerializeField, FormerName("cachedConversionDataKeys"), FormerName("m_cachedConversionDataKeys")]
    private List<string> m_keys = [];

    [SerializeField, FormerName("cachedConversionDataValues"), FormerName("m_cachedConversionDataValues")]
    private List<string> m_values = [];

    public bool exists;

    /// <summary>False for stored conversion data whose key or value list is null.</summary>
    internal bool hasLists => m_keys is not null && m_values is not null;

    /// <summary>The stored conversion data; text that is not readable counts as absent.</summary>
    public static AppsFlyerConversionData Load()
    {
        var text = Prefs.GetString(PLAYER_PREFS_KEY);
        if (string.IsNullOrWhiteSpace(text))
        {
            return new AppsFlyerConversionData();
        }
        try
        {
            var stored = JsonRecords.FromJson<AppsFlyerConversionData>(text)
                ?? throw new FormatException("the text holds no object");
            // Found text means it exists, unless the text says otherwise.
            stored.exists = JsonRecords.FromJson<ExistsMember>(text)!.exists ?? true;
            stored.m_keys ??= [];
            stored.m_values ??= [];
            return stored;
        }
        catch (FormatException exception)
        {
            AnalyticsDebug.LogError("Stored conversion data is not readable and is ignored: " + exception.Message);
            return new AppsFlyerConversionData();
        }
    }

    /// <summary>Adds the stored pairs; lists of different lengths add nothing.</summary>
    public void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
        if (m_keys.Count != m_values.Count || m_keys.Count == 0)
        {
            return;
        }
        for (var i = 0; i < m_keys.Count; i++)
        {
            dictionary.Add(m_keys[i], m_values[i] == AnalyticsModule.STRING_NULL_VALUE ? null : m_values[i]);
        }
    }

    /// <summary>Tells a stored "exists" member apart from a missing one.</summary>
    private sealed class ExistsMember
    {
        public bool? exists = null;
    }
}
