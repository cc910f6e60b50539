/*
 * Turns one JSON file into a tree of detached nodes. LoadScene and LoadTemplate each make a fresh
 * reader, parse the document, let BuildNode recurse through it, and only then call BindFields,
 * which converts the JSON values and writes them by reflection. The two passes share the reader's
 * id table and its list of field objects still to be bound. The nested converters do the value
 * conversions, and the one for references calls back into Resolve, which may ask Templates for
 * another file's root. Faults found while building carry a JSON path, and Guard adds the file's
 * name; Read names the file itself.
 */
using System.Reflection;
using Engine.Content;
using Engine.Json;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Scenes;

/// <summary>
/// Reads a scene file or a template file into detached nodes. Nodes and components are made first, in file
/// order; then every component's fields are set, so a reference may point forwards. Nothing wakes here.
/// </summary>
/// <remarks>
/// Scene files (<c>Scenes/X.scene.json</c>) hold <c>{"nodes": [node, ...]}</c>; template files
/// (<c>Templates/X.template.json</c>, see <see cref="Templates"/>) hold one node. A node is
/// <c>{"name": "...", "id": "...", "active": true, "keep": false, "components": [...], "children": [...]}</c>,
/// every member optional, "keep" allowed on scene roots only. A component is
/// <c>{"type": "Full.Type.Name", "id": "...", "fields": {...}}</c>. Fields are bound by name to the
/// component's stored fields: public fields, and private ones marked <see cref="SerializeFieldAttribute"/>;
/// fields left out keep their construction values. Values: numbers, strings, true/false; enums as numbers or
/// names; structs and plain objects as objects of their stored fields (<c>{"X": 1, "Y": 2}</c>); arrays and
/// lists (of lists) as arrays; a node or component as <c>{"$ref": "id"}</c> (a node or component of the same
/// file; a component field given a node's id gets that node's first component of the field's type) or
/// <c>{"$template": "Templates/X"}</c> (the template's root node, or the component of the field's type on
/// it); a data asset as its path ("Tuning/Hard"); a <see cref="Type"/> as its full name, also as the keys of
/// a dictionary keyed by type. File order is creation order: nodes depth first, a node's components before
/// its children.
/// </remarks>
internal sealed class SceneFile
{
    /// <summary>
    /// Error makes a member written twice in one object, as in {"name": "A", "name": "B"}, fail in
    /// Read as a JsonReaderException; Newtonsoft's default would silently keep the last one.
    /// </summary>
    private static readonly JsonLoadSettings s_loadSettings = new()
    {
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
    };

    private readonly string _displayName;
    private readonly bool _isTemplate;
    /// <summary>
    /// Nodes and components share this one table, so a node and a component cannot have the same
    /// id. Ids compare by exact case. The table is complete before the first reference is looked
    /// up.
    /// </summary>
    private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by BuildComponent in creation order and read by BindFields once the whole tree
    /// exists; binding earlier would make a reference to a later id fail.
    /// </summary>
    private readonly List<(Component Component, JObject Fields)> _fields = [];
    /// <summary>
    /// Made for each file, because its ReferenceConverter looks ids up in this instance's table.
    /// </summary>
    private readonly JsonSerializer _serializer;

    private SceneFile(string displayName, bool isTemplate)
    {
        _displayName = displayName;
        _isTemplate = isTemplate;
        // Replace matters inside nested objects: if a constructor filled a list with [1, 2] and
        // the file says [3], the result is [3], where Newtonsoft's default would append and give
        // [1, 2, 3]. MissingMemberHandling.Error does for nested objects what FindField does for a
        // component's own fields: a misspelt name is a fault instead of being skipped.
        _serializer = JsonSerializer.Create(new JsonSerializerSettings
        {
            ContractResolver = JsonRecords.ContractResolver,
            ObjectCreationHandling = ObjectCreationHandling.Replace,
            MissingMemberHandling = MissingMemberHandling.Error,
            DateParseHandling = DateParseHandling.None,
            TypeNameHandling = TypeNameHandling.None,
            Converters = { new ReferenceConverter(this), new TypeKeyedDictionaryConverter(), new WholeNumberConverter() },
        });
    }

    /// <summary>The root nodes of the scene file at <paramref name="path"/>, detached and not awake.</summary>
    public static List<Node> LoadScene(string path)
    {
        var file = new SceneFile(path + Scene.FileExtension, isTemplate: false);
        // Read stays outside Guard since its exceptions already name the file; the member check
        // below throws SceneFormatException and so has to be inside.
        var document = file.Read(Resources.FileOf(path, Scene.FileExtension));
        return file.Guard(() =>
        {
            CheckMembers(document, "nodes");
            var roots = new List<Node>();
            // Only an absent member skips this block and yields an empty list. A written null is a
            // JSON token, not a C# null, so "nodes": null reaches ArrayOf and is refused.
            if (document["nodes"] is { } nodes)
            {
                foreach (var node in ArrayOf(nodes))
                {
                    roots.Add(file.BuildNode(node, isRoot: true));
                }
            }
            file.BindFields();
            return roots;
        });
    }

    /// <summary>The root node of the template file at <paramref name="path"/>, kept in <see cref="Templates"/>'s cache.</summary>
    public static Node LoadTemplate(string path)
    {
        var file = new SceneFile(path + Templates.FileExtension, isTemplate: true);
        var document = file.Read(Resources.FileOf(path, Templates.FileExtension));
        // Declared outside the lambda so that the catch block can tell whether building got as far
        // as a root.
        Node? root = null;
        try
        {
            return file.Guard(() =>
            {
                root = file.BuildNode(document, isRoot: true);
                // Remembered before its fields are bound, so that a template reached again while
                // it is still loading, as when A refers to B and B back to A, can be answered from
                // the cache instead of starting another load.
                Templates.Remember(path, root);
                file.BindFields();
                return root;
            });
        }
        catch
        {
            // Without this a failed load would leave a half-bound root in the cache for the next
            // caller. A null root means BuildNode threw, so nothing was remembered and there is
            // nothing to forget.
            if (root is not null)
            {
                Templates.Forget(path);
            }
            throw;
        }
    }

    private JObject Read(string fullPath)
    {
        if (!File.Exists(fullPath))
        {
            throw new SceneFileException(_displayName, "$", "no such file");
        }
        try
        {
            // Parse wants an object at the top level: an array or an empty file also ends in the
            // JsonReaderException branch, with its line and position. A file that disappears after
            // the existence check ends in the IOException branch.
            return JObject.Parse(SafeFile.ReadAllText(fullPath), s_loadSettings);
        }
        catch (UnsafeFileException exception)
        {
            throw new SceneFileException(_displayName, "$", $"it {exception.Problem}", exception);
        }
        catch (IOException exception)
        {
            throw new SceneFileException(_displayName, "$", $"cannot be read: {exception.Message}", exception);
        }
        catch (JsonReaderException exception)
        {
            throw new SceneFileException(_displayName, JsonFaults.DisplayPath(exception.Path ?? ""),
                $"not valid JSON: {JsonFaults.WithoutPosition(exception.Message)} (line {exception.LineNumber}, position {exception.LinePosition})", exception);
        }
    }

    /// <summary>Turns a fault anywhere in the file into one <see cref="SceneFileException"/> naming this file.</summary>
    private T Guard<T>(Func<T> load)
    {
        try
        {
            return load();
        }
        catch (SceneFormatException exception)
        {
            // The format exception only carries a path and a message, so its inner exception, when
            // it has one, is passed on as the real cause. For a broken template that cause is the
            // template's own SceneFileException.
            throw new SceneFileException(_displayName, JsonFaults.DisplayPath(exception.JsonPath), exception.Message, exception.InnerException ?? exception);
        }
        catch (JsonException exception)
        {
            throw new SceneFileException(_displayName, JsonFaults.PathOf(exception), JsonFaults.WithoutPosition(exception.Message), exception);
        }
    }

    /// <summary>
    /// Recursive, one call per node object. The node's own id is added first, then its components,
    /// then its children, and this order fixes creation order and thereby the order in which
    /// components later wake.
    /// </summary>
    private Node BuildNode(JToken token, bool isRoot)
    {
        var json = Object(token, "a node");
        CheckMembers(json, "name", "id", "active", "keep", "components", "children");
        // A missing name becomes an empty one because Node refuses null. CreateDetached is needed
        // here: the public constructor would put the node among the scene's roots at once.
        var node = Node.CreateDetached(String(json, "name") ?? "");
        node.SetActive(Bool(json, "active") ?? true);
        // The presence of the member is what counts: "keep": false on a child or in a template is
        // refused just like true.
        if (Bool(json, "keep") is { } keep)
        {
            if (_isTemplate || !isRoot)
            {
                throw new SceneFormatException(json["keep"]!.Path, "only root nodes of a scene can be kept across loads");
            }
            node.MarkKeptAcrossLoads(keep);
        }
        AddId(json, node);
        if (json["components"] is { } components)
        {
            foreach (var component in ArrayOf(components))
            {
                BuildComponent(component, node);
            }
        }
        if (json["children"] is { } children)
        {
            foreach (var child in ArrayOf(children))
            {
                // The child comes back with its whole subtree built and is appended, so the
                // array's order becomes the sibling order.
                node.AddChild(BuildNode(child, isRoot: false));
            }
        }
        return node;
    }

    private void BuildComponent(JToken token, Node node)
    {
        var json = Object(token, "a component");
        CheckMembers(json, "type", "id", "fields");
        var typeName = String(json, "type") ?? throw new SceneFormatException(json.Path, "the component has no \"type\"");
        var typePath = json["type"]!.Path;
        var type = TypeNames.Find(typeName) ?? throw new SceneFormatException(typePath, $"unknown type \"{typeName}\"");
        // CreateComponent tests this and abstractness too, but throws an ArgumentException, which
        // Guard does not translate; testing here gives the fault a path in the file.
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new SceneFormatException(typePath, $"{typeName} is not a component type");
        }
        if (type.IsAbstract)
        {
            throw new SceneFormatException(typePath, $"{typeName} is abstract");
        }
        Component component;
        try
        {
            component = node.CreateComponent(type);
        }
        catch (Exception exception) when (exception is TargetInvocationException or MissingMethodException)
        {
            // A constructor that throws arrives wrapped in a TargetInvocationException, whose own
            // message says nothing useful, so the inner one is reported. A type without a
            // parameterless constructor gives a MissingMethodException, normally with no inner
            // exception, which is reported itself.
            var cause = exception.InnerException ?? exception;
            throw new SceneFormatException(typePath, $"cannot create {typeName}: {cause.Message}", cause);
        }
        AddId(json, component);
        if (json["fields"] is { } fields)
        {
            // Only the shape is checked now. An empty "fields" object is listed too, so BindFields
            // still asks such a component for its FieldProblem; a component without the member is
            // not listed and not asked.
            _fields.Add((component, Object(fields, "an object of field values")));
        }
    }

    /// <summary>
    /// Works through components in creation order and each one's fields in file order. A referenced
    /// component already exists but may not have its own fields yet, so code that runs during
    /// binding, FieldProblem included, should not read values through references.
    /// </summary>
    private void BindFields()
    {
        foreach (var (component, fields) in _fields)
        {
            var type = component.GetType();
            foreach (var property in fields.Properties())
            {
                var field = FindField(type, property.Name)
                    ?? throw new SceneFormatException(property.Path, UnknownFieldProblem(type, property.Name));
                var value = property.Value.ToObject(field.FieldType, _serializer);
                // Null passes for reference types and for nullables such as bool?, and is a fault
                // for any other value type.
                if (value is null && field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null)
                {
                    throw new SceneFormatException(property.Path, $"null is not a {field.FieldType.Name}");
                }
                // A number or a list of names ("Rectangle, Circle") would give an enum a value its file never named.
                if (value is Enum member && !field.FieldType.IsDefined(typeof(FlagsAttribute), inherit: false)
                    && (!Enum.IsDefined(field.FieldType, member) || property.Value is JValue { Type: JTokenType.String } name && !Enum.GetNames(field.FieldType).Contains((string)name!, StringComparer.Ordinal)))
                {
                    // Reached when a number matches no declared value, or when a string is not a
                    // declared name in exact case: "circle" is refused for Circle although the
                    // serializer would accept it. Enums marked with Flags skip both tests, since
                    // combined values have no name of their own.
                    throw new SceneFormatException(property.Path, $"{property.Value.ToString(Formatting.None)} is not one of {field.FieldType.Name}'s values ({string.Join(", ", Enum.GetNames(field.FieldType))})");
                }
                field.SetValue(component, value);
            }
            // Asked after the last field is set, so a limit that spans two fields, such as a
            // minimum below a maximum, is judged on the final values and not on a half-filled
            // component.
            if (component is ICheckedFields checkedFields && checkedFields.FieldProblem() is { } problem)
            {
                throw new SceneFormatException(fields.Path, problem);
            }
        }
    }

    /// <summary>
    /// Current names are searched in full before former ones. If a field once called Speed is now
    /// Pace and a new field takes the name Speed, "Speed" in a file means the new field. Returns
    /// null when neither search matches.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name)
    {
        foreach (var field in StoredFields.Of(type))
        {
            if (field.Name == name)
            {
                return field;
            }
        }
        foreach (var field in StoredFields.Of(type))
        {
            foreach (var former in field.GetCustomAttributes<FormerNameAttribute>())
            {
                if (former.OldName == name)
                {
                    return field;
                }
            }
        }
        return null;
    }

    private static string UnknownFieldProblem(Type type, string name)
    {
        // Climbs the base types one by one because reflection on a derived type does not return
        // private fields declared in its bases. It only picks the better message after FindField
        // has failed: a field that exists but is not stored, or no such field.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field is not null)
            {
                return $"{type.FullName}.{name} is not a stored field (mark it [SerializeField])";
            }
        }
        return $"{type.FullName} has no field \"{name}\"";
    }

    private void AddId(JObject json, object target)
    {
        if (String(json, "id") is not { } id)
        {
            return;
        }
        if (!_ids.TryAdd(id, target))
        {
            throw new SceneFormatException(json["id"]!.Path, $"the id \"{id}\" is used twice");
        }
    }

    /// <summary>A node or component field's value: a reference by id within this file, or a template.</summary>
    private object Resolve(JToken token, string path, Type wanted)
    {
        // Accepts exactly one member with a string value. {"$ref": 5}, {"$ref": "a", "x": 1} and
        // an unknown member name all fall through to the final throw, which shows the two accepted
        // forms.
        if (token is JObject { Count: 1 } json && json.Properties().First() is { Value: JValue { Type: JTokenType.String } value } property)
        {
            var text = (string)value!;
            switch (property.Name)
            {
                case "$ref":
                    // Only this file's ids are visible here; a template is read by its own reader
                    // with its own table.
                    if (!_ids.TryGetValue(text, out var target))
                    {
                        throw new SceneFormatException(path, $"no node or component with id \"{text}\"");
                    }
                    return Pick(target, wanted) ?? throw new SceneFormatException(path, target is Node
                        ? $"node \"{text}\" has no {wanted.Name}"
                        : $"\"{text}\" is a {target.GetType().Name}, and its node has no {wanted.Name}");
                case "$template":
                    Node root;
                    try
                    {
                        // The field receives the template's own node or component, not a copy;
                        // copies are made by Node.Instantiate.
                        root = Templates.Load(text);
                    }
                    catch (SceneFileException exception)
                    {
                        throw new SceneFormatException(path, $"template \"{text}\" cannot be loaded: {exception.Message}", exception);
                    }
                    // Pick looks at the root node alone, so a component on one of the template's
                    // children is not found.
                    return Pick(root, wanted) ?? throw new SceneFormatException(path, $"template \"{text}\" has no {wanted.Name} on its root node");
            }
        }
        throw new SceneFormatException(path, $"expected {{\"$ref\": \"id\"}} or {{\"$template\": \"path\"}} for a {wanted.Name}, found {Describe(token)}");
    }

    /// <summary>The target itself, its node, or the first component of the wanted type on its node.</summary>
    private static object? Pick(object target, Type wanted)
    {
        // With a node holding components A and B: an id of A gives A for a field of type A, the
        // node for a field of type Node, and B for a field of type B. Null means that the node has
        // no component of the wanted type.
        if (wanted.IsInstanceOfType(target))
        {
            return target;
        }
        var node = target as Node ?? ((Component)target).Node;
        return wanted == typeof(Node) ? node : node.GetComponent(wanted);
    }

    /// <summary>
    /// Makes a misspelt member such as "childen" a fault instead of silently losing a subtree. The
    /// comparison is case-sensitive, so "Name" is refused as well.
    /// </summary>
    private static void CheckMembers(JObject json, params string[] known)
    {
        foreach (var property in json.Properties())
        {
            if (Array.IndexOf(known, property.Name) < 0)
            {
                throw new SceneFormatException(property.Path, $"unknown member \"{property.Name}\" (expected one of: {string.Join(", ", known)})");
            }
        }
    }

    private static JObject Object(JToken token, string what) =>
        token as JObject ?? throw new SceneFormatException(token.Path, $"expected {what}, found {Describe(token)}");

    private static JArray ArrayOf(JToken token) =>
        token as JArray ?? throw new SceneFormatException(token.Path, $"expected an array, found {Describe(token)}");

    /// <summary>
    /// The null arm matches only an absent member. A written null is a token and lands in the last
    /// arm as "expected a string, found null".
    /// </summary>
    private static string? String(JObject json, string name) => json[name] switch
    {
        null => null,
        JValue { Type: JTokenType.String } value => (string)value!,
        var other => throw new SceneFormatException(other.Path, $"expected a string, found {Describe(other)}"),
    };

    /// <summary>
    /// Strict like String: the text "true" and the number 1 are refused rather than converted, and
    /// null is returned only for an absent member, leaving the default to the caller.
    /// </summary>
    private static bool? Bool(JObject json, string name) => json[name] switch
    {
        null => null,
        JValue { Type: JTokenType.Boolean } value => (bool)value,
        var other => throw new SceneFormatException(other.Path, $"expected true or false, found {Describe(other)}"),
    };

    /// <summary>
    /// Objects and arrays are only named, so a message never quotes a whole subtree; strings are
    /// shown quoted and escaped on one line.
    /// </summary>
    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.Null => "null",
        JTokenType.String => $"the string {token.ToString(Formatting.None)}",
        _ => token.ToString(Formatting.None),
    };

    /// <summary>Reads fields whose type is a node, a component, a data asset or a <see cref="Type"/>.</summary>
    private sealed class ReferenceConverter(SceneFile file) : ReadingConverter
    {
        /// <summary>
        /// The serializer asks this for list elements and nested members too, so a list of nodes
        /// needs no code of its own. Component and DataAsset match with their subclasses.
        /// </summary>
        public override bool CanConvert(Type objectType) =>
            objectType == typeof(Node) || typeof(Component).IsAssignableFrom(objectType)
            || typeof(DataAsset).IsAssignableFrom(objectType) || objectType == typeof(Type);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var path = reader.Path;
            // Consumes the whole value, as a converter must, so that the serializer continues with
            // what follows it.
            var token = JToken.Load(reader);
            if (token.Type == JTokenType.Null)
            {
                return null;
            }
            if (objectType == typeof(Type))
            {
                return token.Type == JTokenType.String
                    ? TypeNames.Find((string)token!) ?? throw new SceneFormatException(path, $"unknown type \"{(string)token!}\"")
                    : throw new SceneFormatException(path, $"expected a type's full name, found {Describe(token)}");
            }
            if (typeof(DataAsset).IsAssignableFrom(objectType))
            {
                if (token.Type != JTokenType.String)
                {
                    throw new SceneFormatException(path, $"expected the path of a {objectType.Name} asset, found {Describe(token)}");
                }
                try
                {
                    // Assets are loaded while fields are being bound; a failure is rethrown with
                    // the path of the field that asked for it.
                    return Resources.Load((string)token!, objectType);
                }
                catch (AssetLoadException exception)
                {
                    throw new SceneFormatException(path, exception.Message, exception);
                }
            }
            return file.Resolve(token, path, objectType);
        }
    }

    /// <summary>Reads dictionaries keyed by <see cref="Type"/>, written with the types' full names as keys.</summary>
    private sealed class TypeKeyedDictionaryConverter : ReadingConverter
    {
        public override bool CanConvert(Type objectType) => ValueTypeOf(objectType) is not null;

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null)
            {
                return null;
            }
            if (reader.TokenType != JsonToken.StartObject)
            {
                throw new SceneFormatException(reader.Path, $"expected an object keyed by type names, found {reader.TokenType}");
            }
            var valueType = ValueTypeOf(objectType)!;
            // A concrete Dictionary is built even when the field is declared as one of the two
            // interfaces, since it can be assigned to all three accepted shapes.
            var dictionary = (System.Collections.IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(Type), valueType))!;
            // The reader stands on the opening brace at first and on a value's last token after
            // each turn, so Read moves to the next key or to the closing brace. The brace ends the
            // loop and is where the serializer expects the reader to be left.
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                var name = (string)reader.Value!;
                var key = TypeNames.Find(name) ?? throw new SceneFormatException(reader.Path, $"unknown type \"{name}\"");
                reader.Read();
                // Goes through the same serializer, so values may themselves be references, assets
                // or lists of them.
                dictionary[key] = serializer.Deserialize(reader, valueType);
            }
            return dictionary;
        }

        /// <summary>
        /// Gives the value type when the type is one of three generic dictionary shapes with Type
        /// as its key, otherwise null; CanConvert uses the same answer. A class derived from
        /// Dictionary does not match, as its own definition is compared.
        /// </summary>
        private static Type? ValueTypeOf(Type type)
        {
            if (!type.IsGenericType)
            {
                return null;
            }
            var definition = type.GetGenericTypeDefinition();
            var arguments = type.GetGenericArguments();
            var fits = definition == typeof(Dictionary<,>) || definition == typeof(IDictionary<,>) || definition == typeof(IReadOnlyDictionary<,>);
            return fits && arguments[0] == typeof(Type) ? arguments[1] : null;
        }
    }

    /// <summary>Reads integer fields strictly: a fraction or an out-of-range number is a fault, not rounded or wrapped.</summary>
    private sealed class WholeNumberConverter : ReadingConverter
    {
        private static readonly HashSet<Type> s_types =
            [typeof(int), typeof(long), typeof(short), typeof(byte), typeof(sbyte), typeof(uint), typeof(ulong), typeof(ushort)];

        public override bool CanConvert(Type objectType) => s_types.Contains(objectType);

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            var path = reader.Path;
            var token = JToken.Load(reader);
            // A float is taken when it is whole: 3.0 becomes 3, 2.5 is refused. NaN fails the
            // comparison with its floor, but infinity equals its own, hence the separate test
            // before BigInteger, which cannot hold it. BigInteger keeps large integers exact until
            // the range is checked.
            var number = token.Type switch
            {
                JTokenType.Integer => token.ToObject<System.Numerics.BigInteger>(),
                JTokenType.Float when (double)token is var d && Math.Floor(d) == d && !double.IsInfinity(d) => new System.Numerics.BigInteger(d),
                _ => throw new SceneFormatException(path, $"expected a whole number, found {Describe(token)}"),
            };
            try
            {
                // ChangeType cannot take a BigInteger, so the number goes through decimal, which
                // holds the full range of each listed type exactly. Both steps throw
                // OverflowException: 1e40 at the cast to decimal, 300 for a byte in ChangeType.
                return Convert.ChangeType((decimal)number, objectType, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new SceneFormatException(path, $"{number} is out of range for a {objectType.Name}");
            }
        }
    }

    private abstract class ReadingConverter : JsonConverter
    {
        /// <summary>
        /// False makes the serializer pass over these converters when writing; WriteJson is
        /// overridden only because the base class declares it abstract.
        /// </summary>
        public override bool CanWrite => false;

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) =>
            throw new NotSupportedException("Scene files are read, not written.");
    }
}
