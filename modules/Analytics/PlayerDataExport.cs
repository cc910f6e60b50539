using System.Globalization;
using Engine.Platform;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace QModules.Analytics;

/// <summary>
/// One JSON file with everything the game keeps about the player: the device id, the consent answers, the
/// usage-data choice, the analytics records as stored, and every event in the outboxes.
/// </summary>
public static class PlayerDataExport
{
    public const string FILE_PREFIX = "my-data-";

    /// <summary>The export as a JSON object; a key with nothing stored is there with null.</summary>
    public static JObject Build(DateTime nowUtc)
    {
        var consent = new JObject();
        foreach (var key in PlayerRecordKeys.ConsentAnswers())
        {
            consent[key] = Prefs.HasKey(key) ? Prefs.GetInt(key) : JValue.CreateNull();
        }
        var records = new JObject();
        foreach (var key in PlayerRecordKeys.AnalyticsRecords())
        {
            records[key] = Stored(key);
        }
        var events = new JArray();
        foreach (var recorded in RecordedEvents.ReadAll())
        {
            var properties = new JObject();
            foreach (var (name, value) in recorded.properties)
            {
                properties[name] = value is null ? JValue.CreateNull() : JToken.FromObject(value);
            }
            events.Add(new JObject
            {
                ["service"] = recorded.service,
                ["name"] = recorded.name,
                ["time"] = Time(recorded.timeUtc),
                ["state"] = recorded.sent ? "sent" : "waiting",
                ["properties"] = properties,
            });
        }
        return new JObject
        {
            ["exported_at"] = Time(nowUtc),
            ["product"] = AppFacts.ProductName,
            ["device_id"] = DeviceIdFile.TryRead(DataFolder.File(DeviceIdFile.FileName)),
            ["consent"] = consent,
            ["share_usage_data"] = AnalyticsModule.usageDataShared,
            ["analytics_records"] = records,
            ["events"] = events,
        };
    }

    /// <summary>Writes the export to <paramref name="path"/> whole (a temporary file renamed over it, never through a link).</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static void Write(string path, DateTime nowUtc) =>
        SafeFile.Replace(path, Build(nowUtc).ToString(Formatting.Indented) + "\n");

    /// <summary>Writes the export into the data folder under a name with the time, and returns its path.</summary>
    public static string WriteIntoDataFolder(DateTime nowUtc)
    {
        var path = DataFolder.File(FILE_PREFIX + nowUtc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + ".json");
        Write(path, nowUtc);
        return path;
    }

    // A record stored as JSON goes in as JSON, anything else as its text.
    private static JToken Stored(string key)
    {
        if (!Prefs.HasKey(key))
        {
            return JValue.CreateNull();
        }
        // A key holds a text or a number: the marker comes back only for a number.
        const string notText = "\0";
        var text = Prefs.GetString(key, notText);
        if (text == notText)
        {
            return Prefs.GetInt(key);
        }
        try
        {
            return JToken.Parse(text);
        }
        catch (JsonReaderException)
        {
            return text;
        }
    }

    private static string Time(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
