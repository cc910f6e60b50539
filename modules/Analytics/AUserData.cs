using Engine.Json;
using Engine.Storage;

namespace QModules.Analytics;

/// <summary>A tracker's persisted user record, stored as JSON under its own preference-store key.</summary>
public abstract class AUserData
{
    public string? playerPrefsKey;

    /// <summary>Fills a brand-new record.</summary>
    public abstract void InitializeUserData();

    /// <summary>Whether a record read from the store can be used.</summary>
    public abstract bool IsValid();

    /// <summary>Adds the record's entries; the keys must not be in the dictionary yet.</summary>
    public abstract void Populate(ref OrderedDictionary<string, object?> dictionary);

    /// <summary>
    /// Whether a record read from JSON can be used at all: no member that must hold a value is null, no value
    /// is out of its range. The loader handles a record that is not like text that cannot be read.
    /// </summary>
    internal virtual bool IsReadable() => true;

    /// <summary>
    /// Whether stored text must name every member the record declares (its base's aside) to be used: true for
    /// a record whose missing member would be taken for a state it is not in, as the install parameters'
    /// "not received yet" would hold analytics back on every start.
    /// </summary>
    internal virtual bool NeedsEveryMember => false;

    /// <summary>Writes the record under <see cref="playerPrefsKey"/>; the store is not flushed.</summary>
    public void Save()
    {
        if (string.IsNullOrEmpty(playerPrefsKey))
        {
            throw new InvalidOperationException($"{GetType().Name} has no preference-store key to save under.");
        }
        Prefs.SetString(playerPrefsKey, JsonRecords.ToJson(this));
    }
}
