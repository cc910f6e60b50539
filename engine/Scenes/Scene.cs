using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// The loaded scene: its root nodes and the components the frame loop drives. Holds the buffered lists
/// (components waiting to join, to start, to leave) and the stages that the frame loop runs in order.
/// Main thread only. The file format is described on <see cref="SceneFile"/>.
/// </summary>
public static class Scene
{
    /// <summary>The extension of scene files under the resources folder ("Scenes/Demo" is Scenes/Demo.scene.json).</summary>
    public const string FileExtension = ".scene.json";

    private static readonly List<Node> s_roots = [];
    // Every component in the scene, in creation order. Changes only at the start stage and at the end of a frame.
    private static readonly List<Component> s_components = [];
    private static readonly List<Component> s_added = [];
    private static readonly List<Component> s_unstarted = [];
    private static readonly List<Node> s_nodesToRemove = [];
    private static readonly List<Component> s_componentsToRemove = [];
    private static bool s_componentRemoved;
    private static string? s_pendingLoad;

    /// <summary>The resource path of the last scene loaded, or null.</summary>
    public static string? Path { get; private set; }

    public static IReadOnlyList<Node> Roots => s_roots;

    /// <summary>True while the frame loop runs a frame; a scene load asked for then waits for the frame's end.</summary>
    public static bool InFrame { get; internal set; }

    /// <summary>The first node named <paramref name="name"/>, depth first over the roots in order, or null.</summary>
    public static Node? Find(string name)
    {
        foreach (var root in s_roots)
        {
            var found = root.Find(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Loads the scene file at <paramref name="path"/>: the file is read and built first, then every root node
    /// not kept across loads is removed (its OnDestroy hooks run), the new nodes enter the scene and their
    /// components wake in file order. Asked for during a frame, the load happens at that frame's end; a
    /// broken file is then logged and the current scene stays.
    /// </summary>
    /// <exception cref="SceneFileException">The file is missing or broken; the current scene is unchanged.</exception>
    public static void Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (InFrame)
        {
            s_pendingLoad = path;
            return;
        }
        Load(Build(path));
    }

    /// <summary>
    /// Reads and builds the scene file at <paramref name="path"/> without touching the loaded scene: the slow
    /// half of a load. It may run on another thread while no other code reads scene or template files (data
    /// assets load on any thread, one at a time).
    /// </summary>
    /// <exception cref="SceneFileException">The file is missing or broken.</exception>
    public static BuiltScene Build(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new BuiltScene(path, SceneFile.LoadScene(path));
    }

    /// <summary>Makes a scene built by <see cref="Build"/> the loaded one, as <see cref="Load(string)"/> does after building. Not during a frame.</summary>
    public static void Load(BuiltScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (InFrame)
        {
            throw new InvalidOperationException("A built scene is loaded between frames.");
        }
        var (path, built) = (scene.Path, scene.TakeRoots());
        for (var i = s_roots.Count - 1; i >= 0; i--)
        {
            var root = s_roots[i];
            if (!root.IsKeptAcrossLoads)
            {
                RemoveNow(root);
            }
        }
        CompactAfterRemovals();
        Path = path;
        foreach (var root in built)
        {
            root.EnterScene();
            s_roots.Add(root);
        }
        RegisterAndWake(built);
    }

    /// <summary>Puts a detached copy under <paramref name="parent"/> (a root when null) and wakes it if it is in the scene.</summary>
    internal static void Adopt(Node copy, Node? parent)
    {
        if (parent is null)
        {
            copy.EnterScene();
            s_roots.Add(copy);
        }
        else
        {
            parent.CheckNotRemoved();
            if (parent.IsInScene)
            {
                copy.EnterScene();
            }
            parent.AddChild(copy);
        }
        if (copy.IsInScene)
        {
            RegisterAndWake([copy]);
        }
    }

    internal static void AddRoot(Node node) => s_roots.Add(node);

    internal static void Register(Component component)
    {
        component.Registered = true;
        s_added.Add(component);
    }

    internal static void Wake(Component component)
    {
        try
        {
            component.Awake();
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
        }
    }

    /// <summary>Registers every component of the subtrees, then wakes them all in the same order.</summary>
    private static void RegisterAndWake(IReadOnlyList<Node> roots)
    {
        var components = new List<Component>();
        foreach (var root in roots)
        {
            RegisterTree(root, components);
        }
        foreach (var component in components)
        {
            Wake(component);
        }
    }

    private static void RegisterTree(Node node, List<Component> registered)
    {
        foreach (var component in node.Components)
        {
            Register(component);
            registered.Add(component);
        }
        foreach (var child in node.Children)
        {
            RegisterTree(child, registered);
        }
    }

    internal static void QueueRemoval(Node node) => s_nodesToRemove.Add(node);

    internal static void QueueRemoval(Component component) => s_componentsToRemove.Add(component);

    /// <summary>True between frames when the next frame has components to start or a scene to load.</summary>
    internal static bool HasWorkForNextFrame => s_added.Count > 0 || s_pendingLoad is not null;

    /// <summary>Start stage: new components join the loop and those on active nodes start.</summary>
    internal static void StartNewComponents()
    {
        foreach (var component in s_added)
        {
            s_components.Add(component);
            s_unstarted.Add(component);
        }
        s_added.Clear();

        // Start hooks may add components; those wait in s_added for the next frame.
        var kept = 0;
        for (var i = 0; i < s_unstarted.Count; i++)
        {
            var component = s_unstarted[i];
            if (component.Removed)
            {
                continue;
            }
            if (component.IsDestroyed || !component.Node.ActiveInHierarchy)
            {
                s_unstarted[kept++] = component;
                continue;
            }
            component.Started = true;
            try
            {
                component.Start();
            }
            catch (Exception exception)
            {
                ConsoleLog.Exception(exception);
            }
        }
        s_unstarted.RemoveRange(kept, s_unstarted.Count - kept);
    }

    internal static void UpdateComponents() => RunOnLive(static c => c.Update());

    internal static void LateUpdateComponents() => RunOnLive(static c => c.LateUpdate());

    // Every started component on an active node that is not going away; the hooks are cached lambdas, so nothing is allocated.
    private static void RunOnLive(Action<Component> hook)
    {
        foreach (var component in s_components)
        {
            if (component.Started && !component.IsDestroyed && component.Node.ActiveInHierarchy)
            {
                try
                {
                    hook(component);
                }
                catch (Exception exception)
                {
                    ConsoleLog.Exception(exception);
                }
            }
        }
    }

    /// <summary>End of a frame: destroyed nodes and components leave, then a requested scene load runs.</summary>
    internal static void EndFrame()
    {
        // OnDestroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < s_nodesToRemove.Count; i++)
        {
            RemoveNow(s_nodesToRemove[i]);
        }
        s_nodesToRemove.Clear();
        for (var i = 0; i < s_componentsToRemove.Count; i++)
        {
            var component = s_componentsToRemove[i];
            if (!component.Removed)
            {
                Finish(component);
                component.Node.RemoveComponent(component);
            }
        }
        s_componentsToRemove.Clear();
        CompactAfterRemovals();

        if (s_pendingLoad is { } path)
        {
            s_pendingLoad = null;
            InFrame = false;
            try
            {
                Load(path);
            }
            catch (SceneFileException exception)
            {
                ConsoleLog.Exception(exception);
            }
            finally
            {
                InFrame = true;
            }
        }
    }

    /// <summary>A fresh list of every component in the scene, active or not, in creation order.</summary>
    internal static List<Component> CollectForBroadcast()
    {
        var all = new List<Component>(s_components.Count + s_added.Count);
        foreach (var component in s_components)
        {
            if (!component.Removed)
            {
                all.Add(component);
            }
        }
        all.AddRange(s_added);
        return all;
    }

    private static void RemoveNow(Node node)
    {
        if (node.Removed)
        {
            return;
        }
        FinishTree(node);
        if (node.Parent is { } parent)
        {
            parent.RemoveChild(node);
        }
        else
        {
            s_roots.Remove(node);
        }
    }

    private static void FinishTree(Node node)
    {
        node.Removed = true;
        // Index loops: an OnDestroy may add components or children to a node that is going away.
        for (var i = 0; i < node.Components.Count; i++)
        {
            var component = node.Components[i];
            if (!component.Removed)
            {
                Finish(component);
            }
        }
        for (var i = 0; i < node.Children.Count; i++)
        {
            FinishTree(node.Children[i]);
        }
    }

    private static void Finish(Component component)
    {
        component.Removed = true;
        s_componentRemoved = true;
        Routines.StopAllOf(component);
        if (!component.Registered)
        {
            return;
        }
        try
        {
            component.OnDestroy();
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
        }
    }

    private static void CompactAfterRemovals()
    {
        if (!s_componentRemoved)
        {
            return;
        }
        s_componentRemoved = false;
        s_components.RemoveAll(static c => c.Removed);
        s_added.RemoveAll(static c => c.Removed);
        s_unstarted.RemoveAll(static c => c.Removed);
    }

    /// <summary>Drops every node and buffered change without running hooks. For tests.</summary>
    internal static void Reset()
    {
        s_roots.Clear();
        s_components.Clear();
        s_added.Clear();
        s_unstarted.Clear();
        s_nodesToRemove.Clear();
        s_componentsToRemove.Clear();
        s_componentRemoved = false;
        s_pendingLoad = null;
        InFrame = false;
        Path = null;
    }
}
