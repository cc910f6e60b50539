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
            property.ValueProvider = new MissingValueProvider(property.ValueProvider!, field.FieldType);
            properties.Add(property);
            foreach (var former in field.GetCustomAttributes<FormerNameAttribute>())
            {
                var alias = CreateProperty(field, memberSerialization);
                alias.PropertyName = former.OldName;
                alias.Readable = false;
                alias.Writable = true;
                alias.Ignored = false;
                alias.ShouldSerialize = static _ => false;
                properties.Add(alias);
            }
        }
        return properties;
    }

    /// <summary>Writes a default value where a field holds none, so the stored form never holds null.</summary>
    private sealed class MissingValueProvider(IValueProvider inner, Type fieldType) : IValueProvider
    {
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
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null
                && (typeof(IList).IsAssignableFrom(type) || !typeof(IEnumerable).IsAssignableFrom(type)))
            {
                return Activator.CreateInstance(type);
            }
            return null;
        }
    }
}
