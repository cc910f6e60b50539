using Engine.Content;
using Engine.Storage;
using Game.Tests.Front;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;

namespace Game.Tests.Persistence;

/// <summary>
/// Gives a test a fresh save store: a fresh game process with an empty in-memory preference store, the app's
/// own resources (for the shipped key asset) and a <see cref="DataSaver"/> that has loaded nothing.
/// Disposing resets the process again, over the resources folder that was there.
/// </summary>
public sealed class SaveStoreState : IDisposable
{
    private readonly string _previousRoot = Resources.Root;

    public SaveStoreState() => Store = GameProcessState.ResetForTests(AppResources.Shipped);

    public MemoryPreferenceStore Store { get; }

    public void Dispose() => GameProcessState.ResetForTests(_previousRoot);
}
