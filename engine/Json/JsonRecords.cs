using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Engine.Json;

/// <summary>
/// The engine's JSON writer and reader for plain records: stored fields (see <see cref="StoredFields"/>) in
/// declaration order with base fields first, enumerations as numbers, no whitespace unless asked. Reading
/// matches members by name, keeps construction values for missing members and ignores unknown ones.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerSettings s_compact = Settings(Formatting.None);
    private static readonly JsonSerializerSettings s_pretty = Settings(Formatting.Indented);

    [ThreadStatic]
    private static KeptWriter? t_kept;
    // A record whose writing writes another record (a converter, say) takes the plain path for the inner one.
    [ThreadStatic]
    private static bool t_writing;

    public static string ToJson(object record, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (prettyPrint || t_writing)
        {
            return JsonConvert.SerializeObject(record, prettyPrint ? s_pretty : s_compact);
        }
        // Records are written on every analytics event: the writer and its text buffer are kept (per thread),
        // and a flat record is written field by field, so that a write allocates only its text.
        var kept = t_kept ??= new KeptWriter();
        var done = false;
        t_writing = true;
        try
        {
            kept.Text.Clear();
            var flat = FlatRecordWriter.For(record.GetType());
            if (flat is not null)
            {
                flat(record, kept.Json);
            }
            else
            {
                kept.Serializer.Serialize(kept.Json, record);
            }
            kept.Json.Flush();
            done = kept.Json.WriteState == WriteState.Start;
            return kept.Text.ToString();
        }
        finally
        {
            t_writing = false;
            // A write that failed, or left the writer anywhere but at the start, must not reach the next one.
            if (!done)
            {
                t_kept = null;
            }
        }
    }

    /// <summary>Reads a record; the JSON text "null" yields null.</summary>
    /// <exception cref="JsonRecordException">The text is not JSON of a <typeparamref name="T"/>.</exception>
    public static T? FromJson<T>(string json) where T : class => (T?)FromJson(json, typeof(T));

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        // The reader takes an empty text for "null"; an empty text is no record, so it is unreadable instead.
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonRecordException($"Cannot read {type.Name} from JSON: the text is empty.");
        }
        try
        {
            return JsonConvert.DeserializeObject(json, type, s_compact);
        }
        catch (JsonException exception)
        {
            throw new JsonRecordException($"Cannot read {type.Name} from JSON: {exception.Message}", exception);
        }
        catch (ArgumentException exception)
        {
            throw new JsonRecordException($"Cannot read {type.Name} from JSON: {exception.Message}", exception);
        }
    }

    /// <summary>The contract resolver of records, shared with the loaders of assets and scene files.</summary>
    public static Newtonsoft.Json.Serialization.IContractResolver ContractResolver => RecordContractResolver.Instance;

    /// <summary>What JsonConvert.SerializeObject makes for every call, made once per thread.</summary>
    private sealed class KeptWriter
    {
        public readonly StringBuilder Text = new(1024);
        public readonly JsonSerializer Serializer = JsonSerializer.CreateDefault(s_compact);
        public readonly JsonTextWriter Json;

        public KeptWriter() => Json = new JsonTextWriter(new StringWriter(Text, CultureInfo.InvariantCulture)) { Formatting = Formatting.None };
    }

    private static JsonSerializerSettings Settings(Formatting formatting) => new()
    {
        ContractResolver = RecordContractResolver.Instance,
        Formatting = formatting,
        // Lists are replaced, not appended to the construction value.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };
}

/// <summary>A text that is not JSON of the record type asked for. No partial record is ever returned.</summary>
public sealed class JsonRecordException(string message, Exception? inner = null) : FormatException(message, inner);
