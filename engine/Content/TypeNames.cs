namespace Engine.Content;

/// <summary>Resolves the type names written in resource files: a full name, or an assembly-qualified one.</summary>
public static class TypeNames
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> s_cache = new();

    /// <summary>The type of that name, or null. Misses are not remembered: the assembly may be loaded later.</summary>
    public static Type? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_cache.TryGetValue(name, out var known))
        {
            return known;
        }
        var type = Resolve(name);
        if (type is not null)
        {
            s_cache[name] = type;
        }
        return type;
    }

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
