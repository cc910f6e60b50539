namespace Engine.Scenes;

/// <summary>A scene file's nodes, built and detached, waiting for <see cref="Scene.Load(BuiltScene)"/>; loaded once.</summary>
public sealed class BuiltScene
{
    private List<Node>? _roots;

    internal BuiltScene(string path, List<Node> roots)
    {
        Path = path;
        _roots = roots;
    }

    /// <summary>The scene's resource path.</summary>
    public string Path { get; }

    internal List<Node> TakeRoots()
    {
        var roots = _roots ?? throw new InvalidOperationException($"The scene {Path} has been loaded already.");
        _roots = null;
        return roots;
    }
}
