namespace Engine.Content;

/// <summary>Resolves the type names written in resource files: a full name, or an assembly-qualified one.</summary>
public static class TypeNames
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type?> s_cache = new();

    public static Type? Find(string name) => s_cache.GetOrAdd(name, Resolve);

    private static Type? Resolve(string name)
    {
        var type = Type.GetType(name, throwOnError: false);
        if (type is not null)
        {
            return type;
        }
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }
}
