using Engine.Json;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Content;

/// <summary>
/// Loads data assets by path without extension ("Analytics/Settings" is Resources/Analytics/Settings.json).
/// A field whose type is a data asset holds the other asset's path. Any thread, one load at a time: the
/// start-up's workers load the first scene's assets and the modules' settings while the window opens (see
/// <see cref="Engine.Scenes.Scene.Build"/>).
/// </summary>
public static class Resources
{
    public const string AssetExtension = ".json";

    private static readonly Dictionary<string, DataAsset> s_cache = new(StringComparer.Ordinal);
    // Held for a whole load, the loads of the assets it refers to included: no other thread sees an asset
    // cached before its fields are read.
    private static readonly Lock s_lock = new();
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The resources folder; the app's output folder holds a copy of app/Resources.</summary>
    public static string Root
    {
        get => s_root;
        set
        {
            lock (s_lock)
            {
                s_root = Path.GetFullPath(value);
                s_cache.Clear();
            }
        }
    }

    /// <summary>The file of a resource path with the given extension.</summary>
    public static string FileOf(string path, string extension = AssetExtension) =>
        Path.Combine(s_root, path.Replace('\\', '/') + extension);

    public static bool Exists(string path, string extension = AssetExtension) => File.Exists(FileOf(path, extension));

    /// <summary>Loads the asset at <paramref name="path"/>, or returns the one already loaded from there.</summary>
    /// <exception cref="AssetLoadException">The file is missing, broken, or holds another type.</exception>
    public static T Load<T>(string path) where T : DataAsset => (T)Load(path, typeof(T));

    public static DataAsset Load(string path, Type expected)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(expected);
        lock (s_lock)
        {
            return LoadLocked(path, expected);
        }
    }

    private static DataAsset LoadLocked(string path, Type expected)
    {
        // "A\B" and "A/B" name one file, so they must name one cached instance too.
        path = path.Replace('\\', '/');
        if (s_cache.TryGetValue(path, out var cached))
        {
            return expected.IsInstanceOfType(cached)
                ? cached
                : throw new AssetLoadException(FileOf(path), $"holds a {cached.GetType().FullName}, not a {expected.FullName}");
        }
        var file = FileOf(path);
        var json = ReadObject(file);
        var type = AssetType(file, json, expected);

        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException exception)
        {
            throw new AssetLoadException(file, $"{type.FullName} has no constructor without parameters", exception);
        }
        asset.AssetPath = path;
        // Cached before its fields are read so that assets referring to each other end in one instance each.
        s_cache[path] = asset;
        try
        {
            using var reader = json.CreateReader();
            Serializer.Populate(reader, asset);
            asset.OnLoaded();
        }
        catch (Exception exception)
        {
            // A half-read asset must never be handed out later.
            s_cache.Remove(path);
            if (exception is AssetLoadException { } inner && inner.File != file)
            {
                throw new AssetLoadException(file, $"refers to a broken asset: {inner.Message}", inner);
            }
            if (exception is JsonException fault)
            {
                throw new AssetLoadException(file, $"{JsonFaults.PathOf(fault)}: {JsonFaults.WithoutPosition(fault.Message)}", exception);
            }
            if (exception is FormatException or InvalidCastException)
            {
                throw new AssetLoadException(file, exception.Message, exception);
            }
            throw;
        }
        return asset;
    }

    private static JObject ReadObject(string file)
    {
        if (!File.Exists(file))
        {
            throw new AssetLoadException(file, "no such resource");
        }
        try
        {
            return JObject.Parse(SafeFile.ReadAllText(file));
        }
        catch (UnsafeFileException exception)
        {
            throw new AssetLoadException(file, $"it {exception.Problem}", exception);
        }
        catch (JsonReaderException exception)
        {
            throw new AssetLoadException(file, $"{JsonFaults.PathOf(exception)}: not valid JSON: {JsonFaults.WithoutPosition(exception.Message)} (line {exception.LineNumber}, position {exception.LinePosition})", exception);
        }
        catch (IOException exception)
        {
            throw new AssetLoadException(file, $"cannot be read: {exception.Message}", exception);
        }
    }

    /// <summary>The type named by the "$type" member, which is then removed so it does not count as a field.</summary>
    private static Type AssetType(string file, JObject json, Type expected)
    {
        var typeToken = json["$type"];
        if (typeToken is null)
        {
            throw new AssetLoadException(file, "the \"$type\" member is missing");
        }
        if (typeToken.Type != JTokenType.String)
        {
            throw new AssetLoadException(file, $"the \"$type\" member must be a type name, not {typeToken.Type}");
        }
        var typeName = (string)typeToken!;
        var type = TypeNames.Find(typeName);
        if (type is null || !typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new AssetLoadException(file, $"\"$type\" {typeName} is not a known data asset type");
        }
        if (!expected.IsAssignableFrom(type))
        {
            throw new AssetLoadException(file, $"holds a {type.FullName}, not a {expected.FullName}");
        }
        json.Remove("$type");
        return type;
    }

    /// <summary>Forgets every loaded asset; the next load reads the files again. For tests.</summary>
    public static void ClearCache()
    {
        lock (s_lock)
        {
            s_cache.Clear();
        }
    }

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = JsonRecords.ContractResolver,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        DateParseHandling = DateParseHandling.None,
        MissingMemberHandling = MissingMemberHandling.Error,
        Converters = { new AssetReferenceConverter() },
    });

    /// <summary>Reads a data-asset field from its path.</summary>
    private sealed class AssetReferenceConverter : JsonConverter
    {
        public override bool CanConvert(Type objectType) => typeof(DataAsset).IsAssignableFrom(objectType);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            return reader.TokenType switch
            {
                JsonToken.Null => null,
                JsonToken.String => Load((string)reader.Value!, objectType),
                _ => throw new JsonSerializationException($"{reader.Path}: expected the path of a {objectType.Name} asset, found {reader.TokenType}"),
            };
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            writer.WriteValue(((DataAsset?)value)?.AssetPath);
    }
}
