using Engine;

namespace QModules.Analytics;

/// <summary>
/// One event waiting to be sent, with its event data and user data flattened to parallel key and value
/// lists of text so that it can be stored. Records are pooled: <see cref="Fill"/> reuses the four lists.
/// </summary>
public sealed class TrackEventCacheData
{
    public string? eventName;

    [SerializeField, FormerName("eventDataKeys")]
    private List<string> m_eventDataKeys = [];

    [SerializeField, FormerName("eventDataValues")]
    private List<string> m_eventDataValues = [];

    [SerializeField, FormerName("userDataKeys")]
    private List<string> m_userDataKeys = [];

    [SerializeField, FormerName("userDataValues")]
    private List<string> m_userDataValues = [];

    public ETrackingEndpoint endPoint;

    public void Fill(string eventName, OrderedDictionary<string, object?>? eventData, OrderedDictionary<string, object?>? userDataDict, ETrackingEndpoint endPoint)
    {
        this.eventName = eventName;
        this.endPoint = endPoint;
        DictionaryToDoubleArray(eventData, m_eventDataKeys, m_eventDataValues);
        DictionaryToDoubleArray(userDataDict, m_userDataKeys, m_userDataValues);
    }

    /// <summary>A new dictionary of the event data; every value is text or null.</summary>
    public OrderedDictionary<string, object?> GetEventData() => DoubleArrayToDictionary(m_eventDataKeys, m_eventDataValues);

    /// <summary>A new dictionary of the user data; every value is text or null.</summary>
    public OrderedDictionary<string, object?> GetUserData() => DoubleArrayToDictionary(m_userDataKeys, m_userDataValues);

    /// <summary>
    /// Whether the lists read from the store can be turned back into dictionaries: present, of equal
    /// lengths, without a repeated key. Anything else comes from altered stored text.
    /// </summary>
    internal bool IsWellFormed() =>
        IsWellFormed(m_eventDataKeys, m_eventDataValues) && IsWellFormed(m_userDataKeys, m_userDataValues);

    internal static void DictionaryToDoubleArray(OrderedDictionary<string, object?>? dict, List<string> keys, List<string> values)
    {
        keys.Clear();
        values.Clear();
        if (dict is null)
        {
            return;
        }
        // EnsureCapacity never shrinks, so a pooled list keeps its array.
        keys.EnsureCapacity(dict.Count);
        values.EnsureCapacity(dict.Count);
        foreach (var (key, value) in dict)
        {
            keys.Add(key);
            values.Add(AnalyticsModule.ToText(value));
        }
    }

    internal static OrderedDictionary<string, object?> DoubleArrayToDictionary(List<string> keys, List<string> values)
    {
        var dictionary = new OrderedDictionary<string, object?>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            var value = values[i];
            dictionary.Add(keys[i], string.Equals(value, AnalyticsModule.STRING_NULL_VALUE, StringComparison.Ordinal) ? null : value);
        }
        return dictionary;
    }

    private static bool IsWellFormed(List<string>? keys, List<string>? values) =>
        keys is not null && values is not null && keys.Count == values.Count
        && keys.Distinct(StringComparer.Ordinal).Count() == keys.Count;
}
