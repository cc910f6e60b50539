using System.Globalization;
using Engine.Json;
using Engine.Storage;

namespace QModules.Analytics;

/// <summary>Reads a user record from the preference store, or makes and saves a new one.</summary>
public static class UserDataLoader
{
    /// <summary>
    /// The stored record when it can be read and is valid; otherwise a new one, already saved. A record that
    /// reads as JSON but cannot be used (see <see cref="AUserData.IsReadable"/>) counts as unreadable.
    /// </summary>
    public static T Load<T>(string playerPrefsKey) where T : AUserData, new()
    {
        var text = Prefs.GetString(playerPrefsKey);
        if (text.Length > 0)
        {
            var stored = Read<T>(text, playerPrefsKey);
            if (stored is null)
            {
                AnalyticsDebug.LogError("Old user, but serialization failed!");
            }
            else if (stored.IsValid())
            {
                return stored;
            }
            else
            {
                AnalyticsDebug.LogError("Old user, but data is not valid!\nuserData: " + stored);
            }
        }
        return CreateNew<T>(playerPrefsKey);
    }

    private static T? Read<T>(string text, string playerPrefsKey) where T : AUserData
    {
        T? stored;
        try
        {
            stored = JsonRecords.FromJson<T>(text);
        }
        catch (JsonRecordException)
        {
            return null;
        }
        if (stored is null || !stored.IsReadable() || (stored.NeedsEveryMember && !NamesEveryMember<T>(text)))
        {
            return null;
        }
        // A record without a key of its own (text such as "{}") would fail its first save.
        if (string.IsNullOrWhiteSpace(stored.playerPrefsKey))
        {
            stored.playerPrefsKey = playerPrefsKey;
        }
        return stored;
    }

    // The writer writes every member, so text without one of them was not written as this record.
    private static bool NamesEveryMember<T>(string text)
    {
        var members = Newtonsoft.Json.Linq.JObject.Parse(text);
        return StoredFields.Of(typeof(T)).Where(static field => field.DeclaringType == typeof(T)).All(field => members.ContainsKey(field.Name));
    }

    private static T CreateNew<T>(string playerPrefsKey) where T : AUserData, new()
    {
        var userData = new T();
        userData.InitializeUserData();
        userData.playerPrefsKey = playerPrefsKey;
        userData.Save();
        AnalyticsDebug.Log(string.Format(CultureInfo.CurrentCulture, "Creating new user ({0})\n{1}", playerPrefsKey, userData));
        return userData;
    }
}
