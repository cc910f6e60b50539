using Engine.Json;

namespace QModules.Analytics;

/// <summary>Stores a bare list as JSON: an object whose single member "list" holds the elements.</summary>
public static class JsonListUtility
{
    public static string ToJson<T>(List<T> list, bool prettyPrint = false) =>
        JsonRecords.ToJson(new Wrapper<T> { list = list }, prettyPrint);

    /// <summary>The list in <paramref name="json"/>; empty when the text has no "list" member.</summary>
    /// <exception cref="JsonRecordException">The text is not JSON of a wrapped list.</exception>
    public static List<T> FromJson<T>(string json) => JsonRecords.FromJson<Wrapper<T>>(json)?.list ?? [];

    public sealed class Wrapper<T>
    {
        public List<T> list = [];
    }
}
