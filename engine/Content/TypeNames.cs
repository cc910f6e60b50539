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
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }
        var type = Type.GetType(name, throwOnError: false) ?? FindInLoadedAssemblies(name);
        if (type is null && LoadReferencedAssemblies())
        {
            type = FindInLoadedAssemblies(name);
        }
        return type;
    }

    private static Type? FindInLoadedAssemblies(string name)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }
        return null;
    }

    /// <summary>
    /// Loads every assembly the app refers to, directly or not: a scene may name a type of an assembly that no
    /// code has touched yet. Returns whether anything new was loaded.
    /// </summary>
    private static bool LoadReferencedAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic).ToList();
        var known = new HashSet<string>(loaded.Select(a => a.GetName().Name!), StringComparer.Ordinal);
        var pending = new Queue<System.Reflection.Assembly>(loaded);
        var added = false;
        while (pending.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (!known.Add(reference.Name!))
                {
                    continue;
                }
                try
                {
                    pending.Enqueue(System.Reflection.Assembly.Load(reference));
                    added = true;
                }
                catch (Exception exception) when (exception is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not shipped (an optional or platform-only one) cannot hold scene types.
                }
            }
        }
        return added;
    }
}
