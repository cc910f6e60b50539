using System.Reflection;

namespace Engine.Json;

/// <summary>
/// The stored fields of a type: public instance fields and fields marked <see cref="SerializeFieldAttribute"/>,
/// base class first, each class's fields in declaration order. Properties are never stored.
/// </summary>
public static class StoredFields
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    public static bool IsStored(FieldInfo field) =>
        !field.IsStatic && !field.IsInitOnly && !field.IsLiteral
        && !field.IsDefined(typeof(NonSerializedAttribute))
        && (field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute)))
        && !field.Name.Contains('<');

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // Metadata tokens follow declaration order within one class.
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsStored)
                .OrderBy(f => f.MetadataToken));
        }
        return [.. fields];
    }
}
