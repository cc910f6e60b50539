/*
 * Turns lifecycle hooks into lines of one static list, which lets tests compare their order across
 * nodes. Instances share that list and it outlives a test, so tests that read it clear it first.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>Appends "hook node-name" to <see cref="Log"/> for every hook it gets.</summary>
public sealed class Recorder : Component
{
    public static readonly List<string> Log = [];

    public Action<Recorder>? OnUpdate;

    protected override void Awake() => Log.Add($"Awake {Node.Name}");

    protected override void Start() => Log.Add($"Start {Node.Name}");

    protected override void Update()
    {
        Log.Add($"Update {Node.Name}");
        // Called after logging, so the Update line precedes anything the callback logs and is
        // present even if it throws.
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate() => Log.Add($"LateUpdate {Node.Name}");

    protected override void OnApplicationPause(bool paused) => Log.Add($"Pause({paused}) {Node.Name}");

    protected override void OnApplicationQuit() => Log.Add($"Quit {Node.Name}");

    protected override void OnDestroy() => Log.Add($"OnDestroy {Node.Name}");
}
