namespace Engine.Scenes;

/// <summary>
/// Base class of scene components: objects attached to a <see cref="Scenes.Node"/> whose hooks the frame
/// loop calls. Components are made by <see cref="Node.AddComponent{T}"/>, by scene files and by
/// <see cref="Node.Instantiate(Node, Node?)"/>, never with <c>new</c> alone.
/// </summary>
/// <remarks>
/// Lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/>: once, as soon as the component and its stored fields exist in the scene,
/// whether or not its node is active. For a scene file, after every field of the whole file is set, in file
/// order; for <see cref="Node.Instantiate(Node, Node?)"/>, inside that call, before it returns; for
/// <see cref="Node.AddComponent{T}"/>, inside that call. Components of templates never wake.</item>
/// <item><see cref="Start"/>: once, at the first frame's start stage after creation at which the node is
/// active in the hierarchy; always before the first <see cref="Update"/>. A component made during a frame's
/// start stage or later starts in the next frame.</item>
/// <item>Every frame while the node is active in the hierarchy: <see cref="Update"/>, then (after every
/// component's Update and the timed routines) <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnApplicationPause"/> and <see cref="OnApplicationQuit"/>: when the host reports them,
/// to every component in the scene, active or not.</item>
/// <item><see cref="OnDestroy"/>: at the end of the frame in which the component or its node was destroyed
/// (or when a scene load removes it); its routines stop first. Until then it stays attached and reachable,
/// but gets no other hook.</item>
/// </list>
/// Additions and removals are buffered: the loop's component list changes only at the start stage (new
/// components join) and at the end of the frame (destroyed ones leave). A hook that throws is logged
/// through <see cref="Logging.ConsoleLog.Exception"/> and the frame goes on.
/// </remarks>
public abstract class Component
{
    private Node? _node;

    /// <summary>The node this component is attached to.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node; make components with Node.AddComponent.");

    /// <summary>True once <see cref="Destroy"/> was called on it or on its node (it is removed at the end of the frame).</summary>
    public bool IsDestroyed => DestroyRequested || (_node?.IsDestroyed ?? false);

    internal bool DestroyRequested { get; set; }

    internal bool Removed { get; set; }

    internal bool Started { get; set; }

    internal bool Registered { get; set; }

    internal void Attach(Node node) => _node = node;

    /// <summary>Removes this component at the end of the current frame; its node stays.</summary>
    public void Destroy()
    {
        if (DestroyRequested || Removed)
        {
            return;
        }
        DestroyRequested = true;
        if (Registered)
        {
            Scene.QueueRemoval(this);
        }
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs inside this call.</summary>
    /// <remarks>
    /// The routine resumes at the routine stage of later frames: after <c>yield return null</c> at the next
    /// frame, after a <see cref="Wait"/> when it is over. A routine steps at most once per frame. An exception
    /// inside it ends it (its <c>finally</c> blocks run) and is logged, not thrown to the caller. It stops
    /// when the component is removed or when <see cref="StopRoutine"/> is called.
    /// </remarks>
    public RoutineHandle StartRoutine(IEnumerator<Wait?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!Registered)
        {
            throw new InvalidOperationException($"{GetType().Name} is not in the scene; only scene components run routines.");
        }
        return Routines.Start(this, routine);
    }

    /// <summary>Stops a routine now, running its <c>finally</c> blocks. Null or an ended routine is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}
