using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Engine.Json;

/// <summary>
/// Writes a flat record (every stored field a string, a boolean, a number or an enumeration) straight to a
/// <see cref="JsonWriter"/>, field by field, with the writer's typed calls: the tokens the serializer would
/// write, without its reflection and without boxing the values. A type whose contract asks for anything the
/// serializer would do beyond that (a converter, a condition, a callback) has no flat writer.
/// </summary>
internal static class FlatRecordWriter
{
    private static readonly ConcurrentDictionary<Type, Action<object, JsonWriter>?> s_writers = new();

    private static readonly HashSet<Type> s_valueTypes = [typeof(bool), typeof(int), typeof(long), typeof(float), typeof(double)];

    /// <summary>The writer of <paramref name="type"/>'s records, or null when the serializer must write them.</summary>
    public static Action<object, JsonWriter>? For(Type type) => s_writers.GetOrAdd(type, Build);

    private static Action<object, JsonWriter>? Build(Type type)
    {
        if (RecordContractResolver.Instance.ResolveContract(type) is not JsonObjectContract contract || !IsPlain(contract))
        {
            return null;
        }
        var fields = StoredFields.Of(type);
        var written = contract.Properties.Where(p => !p.Ignored && p.Readable).OrderBy(p => p.Order).ToList();
        if (written.Count != fields.Count || fields.Any(f => !IsFlat(f.FieldType)))
        {
            return null;
        }

        var target = Expression.Parameter(typeof(object), "record");
        var writer = Expression.Parameter(typeof(JsonWriter), "writer");
        var record = Expression.Variable(type, "typed");
        var body = new List<Expression>
        {
            Expression.Assign(record, Expression.Convert(target, type)),
            Call(writer, nameof(JsonWriter.WriteStartObject)),
        };
        for (var i = 0; i < fields.Count; i++)
        {
            if (written[i].PropertyName != fields[i].Name || !IsPlain(written[i]))
            {
                return null;
            }
            // A field's name is an identifier, which never needs escaping.
            body.Add(Call(writer, nameof(JsonWriter.WritePropertyName), Expression.Constant(fields[i].Name), Expression.Constant(false)));
            body.Add(WriteValue(writer, Expression.Field(record, fields[i])));
        }
        body.Add(Call(writer, nameof(JsonWriter.WriteEndObject)));
        return Expression.Lambda<Action<object, JsonWriter>>(Expression.Block([record], body), target, writer).Compile();
    }

    private static bool IsFlat(Type type) =>
        type == typeof(string) || s_valueTypes.Contains(type)
        || (type.IsEnum && Enum.GetUnderlyingType(type) is var underlying && (underlying == typeof(int) || underlying == typeof(long)));

    private static bool IsPlain(JsonObjectContract contract) =>
        contract.Converter is null && contract.ExtensionDataGetter is null
        && contract.OnSerializingCallbacks.Count == 0 && contract.OnSerializedCallbacks.Count == 0
        && contract.IsReference is null or false && contract.ItemConverter is null;

    private static bool IsPlain(JsonProperty property) =>
        property.Converter is null && property.ShouldSerialize is null && property.GetIsSpecified is null
        && property.NullValueHandling is null && property.DefaultValueHandling is null
        && property.TypeNameHandling is null && property.IsReference is null or false;

    /// <summary>A missing string is written as "", as the record resolver writes it; an enumeration as its number.</summary>
    private static Expression WriteValue(ParameterExpression writer, MemberExpression value)
    {
        var type = value.Type;
        if (type == typeof(string))
        {
            return Call(writer, nameof(JsonWriter.WriteValue), Expression.Coalesce(value, Expression.Constant(string.Empty)));
        }
        var written = type.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(type)) : (Expression)value;
        return Call(writer, nameof(JsonWriter.WriteValue), written);
    }

    private static MethodCallExpression Call(ParameterExpression writer, string name, params Expression[] arguments)
    {
        var method = typeof(JsonWriter).GetMethod(name, BindingFlags.Public | BindingFlags.Instance, [.. arguments.Select(a => a.Type)])
            ?? throw new MissingMethodException(nameof(JsonWriter), name);
        return Expression.Call(writer, method, arguments);
    }
}
