using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sdks.Common;

/// <summary>Converts loosely typed parameter values to JSON and back.</summary>
public static class JsonValues
{
    public static JToken From(object? value) => value switch
    {
        null => JValue.CreateNull(),
        JToken token => token.DeepClone(),
        string or bool or int or long or double or float or decimal or short or byte or uint or ulong => new JValue(value),
        _ => JToken.FromObject(value),
    };

    /// <summary>Texts, booleans, whole numbers (long), floating-point numbers (double) and null; anything else stays a token.</summary>
    public static object? ToValue(JToken? token) => token switch
    {
        null => null,
        JValue { Type: JTokenType.Null or JTokenType.Undefined } => null,
        JValue { Type: JTokenType.Integer } value => value.Value is long whole ? whole : (object?)value.Value,
        JValue value => value.Value,
        _ => token,
    };

    /// <summary>Writes the entries as a JSON object, each value exactly as <see cref="From"/> would give it.</summary>
    public static void WriteObject(JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> entries)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in entries)
        {
            writer.WritePropertyName(key);
            switch (value)
            {
                case null:
                    writer.WriteNull();
                    break;
                case JToken token:
                    token.WriteTo(writer);
                    break;
                case string or bool or int or long or double or float or decimal or short or byte or uint or ulong:
                    writer.WriteValue(value);
                    break;
                default:
                    JToken.FromObject(value).WriteTo(writer);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    public static JObject ToObject(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        var result = new JObject();
        foreach (var (key, value) in entries)
        {
            result[key] = From(value);
        }
        return result;
    }

    /// <summary>The members of a JSON object, in their order; a missing or non-object token gives an empty map.</summary>
    public static OrderedDictionary<string, object?> ToDictionary(JToken? token)
    {
        var result = new OrderedDictionary<string, object?>();
        if (token is JObject members)
        {
            foreach (var member in members.Properties())
            {
                result[member.Name] = ToValue(member.Value);
            }
        }
        return result;
    }
}
