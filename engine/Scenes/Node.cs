namespace Engine.Scenes;

/// <summary>
/// A scene node: a name, an active flag, a parent, ordered children and components. A node made with
/// <c>new</c> is in the scene at once; the nodes of templates are kept out of the scene and only copied.
/// Main thread only.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];

    /// <summary>Makes a node in the scene: a root, or the last child of <paramref name="parent"/>.</summary>
    public Node(string name, Node? parent = null)
        : this(name, inScene: parent?.IsInScene ?? true)
    {
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent.CheckNotRemoved();
            parent.AddChild(this);
        }
    }

    private Node(string name, bool inScene)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        IsInScene = inScene;
    }

    /// <summary>A node kept out of the scene: a template, or a copy or a scene still being built.</summary>
    internal static Node CreateDetached(string name) => new(name, inScene: false);

    public string Name { get; set; }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>True when this node and every ancestor are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
            {
                if (!node.ActiveSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>False for template nodes, which the frame loop never sees.</summary>
    public bool IsInScene { get; private set; }

    /// <summary>True once <see cref="Destroy"/> was called on this node or an ancestor.</summary>
    public bool IsDestroyed
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
            {
                if (node.DestroyRequested)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public bool IsKeptAcrossLoads { get; private set; }

    internal bool DestroyRequested { get; private set; }

    internal bool Removed { get; set; }

    public void SetActive(bool active) => ActiveSelf = active;

    /// <summary>Moves this node to the end of its parent's children: it draws over its siblings, as one made last would.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is { } parent && !ReferenceEquals(parent._children[^1], this))
        {
            parent._children.Remove(this);
            parent._children.Add(this);
        }
    }

    /// <summary>Keeps this root node and its subtree when another scene loads.</summary>
    public void KeepAcrossLoads()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException($"Node \"{Name}\" is not a root node; only root nodes can be kept across scene loads.");
        }
        IsKeptAcrossLoads = true;
    }

    internal void MarkKeptAcrossLoads(bool keep) => IsKeptAcrossLoads = keep;

    /// <summary>
    /// Removes this node and its subtree at the end of the current frame (or of the next one, when called
    /// between frames). Until then they stay in place and reachable; then the routines of their components
    /// stop and their <see cref="Component.OnDestroy"/> hooks run.
    /// </summary>
    public void Destroy()
    {
        if (!IsInScene)
        {
            throw new InvalidOperationException($"Node \"{Name}\" is not in the scene; templates are never destroyed.");
        }
        if (DestroyRequested || Removed)
        {
            return;
        }
        DestroyRequested = true;
        Scene.QueueRemoval(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of <paramref name="type"/>; on a node in the scene its Awake runs inside this call.</summary>
    public Component AddComponent(Type type)
    {
        var component = CreateComponent(type);
        if (IsInScene)
        {
            Scene.Register(component);
            Scene.Wake(component);
        }
        return component;
    }

    /// <summary>Attaches a new component without waking or registering it: for builders of detached nodes.</summary>
    internal Component CreateComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this node or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first node named <paramref name="name"/> in this subtree (this node included), depth first.</summary>
    public Node? Find(string name)
    {
        if (Name == name)
        {
            return this;
        }
        foreach (var child in _children)
        {
            var found = child.Find(name);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Copies <paramref name="template"/> and its subtree, with their components and stored fields, as the last
    /// child of <paramref name="parent"/> (a scene root when null). References to nodes and components inside
    /// the template point to their copies; other references are kept. The copies wake inside this call.
    /// </summary>
    public static Node Instantiate(Node template, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = NodeCopier.Copy(template, out _);
        Scene.Adopt(copy, parent);
        return copy;
    }

    /// <summary>Copies the node of <paramref name="templateComponent"/> (see <see cref="Instantiate(Node, Node?)"/>) and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T templateComponent, Node? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(templateComponent);
        var copy = NodeCopier.Copy(templateComponent.Node, out var map);
        Scene.Adopt(copy, parent);
        return (T)map[templateComponent];
    }

    internal void CheckNotRemoved()
    {
        if (Removed)
        {
            throw new InvalidOperationException($"Node \"{Name}\" has been removed from the scene; it cannot take new children.");
        }
    }

    internal void AddChild(Node child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void RemoveChild(Node child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Puts a detached subtree into the scene.</summary>
    internal void EnterScene()
    {
        IsInScene = true;
        foreach (var child in _children)
        {
            child.EnterScene();
        }
    }

    public override string ToString() => Name;
}
