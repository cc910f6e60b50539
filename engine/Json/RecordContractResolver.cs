using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Maps plain records onto Newtonsoft.Json the way the engine stores them: stored fields only, in order;
/// a missing string written as "", a missing list as [], a missing nested record as a default record;
/// former names accepted on reading.
/// </summary>
internal sealed class RecordContractResolver : DefaultContractResolver
{
    public static readonly RecordContractResolver Instance = new();

    protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
        [.. StoredFields.Of(objectType)];

    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        var properties = new List<JsonProperty>();
        var order = 0;
        foreach (var field in StoredFields.Of(type))
        {
            var property = CreateProperty(field, memberSerialization);
            property.PropertyName = field.Name;
            property.Readable = true;
            property.Writable = true;
            property.Ignored = false;
            property.Order = order++;
            property.ValueProvider = new MissingValueProvider(new FirstByReflectionValueProvider(field), field.FieldType);
            properties.Add(property);
            foreach (var former in field.GetCustomAttributes<FormerNameAttribute>())
            {
                var alias = CreateProperty(field, memberSerialization);
                alias.PropertyName = former.OldName;
                alias.Readable = false;
                alias.Writable = true;
                alias.Ignored = false;
                alias.ShouldSerialize = static _ => false;
                alias.ValueProvider = new FirstByReflectionValueProvider(field);
                properties.Add(alias);
            }
        }
        return properties;
    }

    // Newtonsoft's own creator is compiled code made for each type, which the one or two records of a type
    // read at start-up do not repay; the runtime's activator is quick from the first call.
    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        if (contract.DefaultCreator is not null)
        {
            var created = contract.CreatedType;
            contract.DefaultCreator = () => Activator.CreateInstance(created, nonPublic: true)!;
        }
        return contract;
    }

    /// <summary>
    /// Reads and writes a field by reflection for its first uses, and through Newtonsoft's compiled accessor
    /// once it has been used often: compiling one costs a good part of a millisecond, which a field read once
    /// at start-up never repays and a field saved with every event soon does.
    /// </summary>
    private sealed class FirstByReflectionValueProvider(FieldInfo member) : IValueProvider
    {
        private const int UsesBeforeCompiling = 32;

        private readonly ReflectionValueProvider _reflection = new(member);
        private IValueProvider? _compiled;
        private int _uses;

        public void SetValue(object target, object? value) => Current.SetValue(target, value);

        public object? GetValue(object target) => Current.GetValue(target);

        // Two threads may both make the compiled accessor; either one serves.
        private IValueProvider Current =>
            _compiled ?? (Interlocked.Increment(ref _uses) < UsesBeforeCompiling ? _reflection : _compiled = new DynamicValueProvider(member));
    }

    /// <summary>Writes a default value where a field holds none, so the stored form never holds null.</summary>
    private sealed class MissingValueProvider(IValueProvider inner, Type fieldType) : IValueProvider
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_selfContaining = new();

        public void SetValue(object target, object? value) => inner.SetValue(target, value);

        public object? GetValue(object target) => inner.GetValue(target) ?? DefaultFor(fieldType);

        private static object? DefaultFor(Type type)
        {
            if (type == typeof(string))
            {
                return string.Empty;
            }
            if (type.IsArray)
            {
                return Array.CreateInstance(type.GetElementType()!, 0);
            }
            if (type.IsAbstract || type.IsInterface || type == typeof(object) || Nullable.GetUnderlyingType(type) is not null)
            {
                return null;
            }
            if (typeof(IList).IsAssignableFrom(type))
            {
                return type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null ? Activator.CreateInstance(type) : null;
            }
            return IsDefaultedRecord(type) && !ContainsItself(type) ? Activator.CreateInstance(type) : null;
        }

        private static bool IsDefaultedRecord(Type type) =>
            type.IsClass && !type.IsAbstract && type != typeof(string) && !type.IsArray
            && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null;

        /// <summary>
        /// Whether a default record of <paramref name="type"/> would hold, through its own missing records, another
        /// default of itself: writing such a record as a default would never end, so it is written as null.
        /// </summary>
        private static bool ContainsItself(Type type) => s_selfContaining.GetOrAdd(type, static t =>
        {
            var seen = new HashSet<Type>();
            var pending = new Stack<Type>([t]);
            while (pending.TryPop(out var current))
            {
                foreach (var field in StoredFields.Of(current))
                {
                    var fieldType = field.FieldType;
                    if (!IsDefaultedRecord(fieldType))
                    {
                        continue;
                    }
                    if (fieldType == t)
                    {
                        return true;
                    }
                    if (seen.Add(fieldType))
                    {
                        pending.Push(fieldType);
                    }
                }
            }
            return false;
        });
    }
}
