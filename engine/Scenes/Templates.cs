namespace Engine.Scenes;

/// <summary>
/// Template files: one node with its components and children, kept out of the scene (never updated) and
/// copied by <see cref="Node.Instantiate(Node, Node?)"/>. Each is read once and kept. Main thread only.
/// </summary>
public static class Templates
{
    /// <summary>The extension of template files ("Templates/Button" is Templates/Button.template.json).</summary>
    public const string FileExtension = ".template.json";

    private static readonly Dictionary<string, Node> s_cache = new(StringComparer.Ordinal);

    /// <summary>The root node of the template at <paramref name="path"/>.</summary>
    /// <exception cref="SceneFileException">The file is missing or broken.</exception>
    public static Node Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (s_cache.TryGetValue(path, out var root))
        {
            return root;
        }
        return SceneFile.LoadTemplate(path);
    }

    /// <summary>The first <typeparamref name="T"/> on the root node of the template at <paramref name="path"/>.</summary>
    public static T Load<T>(string path) where T : Component =>
        Load(path).GetComponent<T>()
        ?? throw new SceneFileException(path + FileExtension, "$", $"the root node has no {typeof(T).FullName}");

    public static void ClearCache() => s_cache.Clear();

    // Known before its fields are read, so that a template may refer to itself.
    internal static void Remember(string path, Node root) => s_cache[path] = root;

    internal static void Forget(string path) => s_cache.Remove(path);
}
