using Engine.Content;
using Engine.Storage;
using Game.Tests.Front;
using Game.Tests.State;
using Ostrel.GameState.SaveSystem;

namespace Game.Tests.Persistence;

/// <summary>
/// Gives a test a fresh save store: an empty in-memory preference store, the app's own resources (for the
/// shipped key asset) and a <see cref="DataSaver"/> that has loaded nothing. Disposing puts back what was there.
/// </summary>
public sealed class SaveStoreState : IDisposable
{
    private readonly IPreferenceStore _previousStore = Prefs.Store;
    private readonly string _previousRoot = Resources.Root;

    public SaveStoreState()
    {
        Store = new MemoryPreferenceStore();
        Prefs.Use(Store);
        Resources.Root = AppResources.Shipped;
        GameStateReset.Reset();
    }

    public MemoryPreferenceStore Store { get; }

    public void Dispose()
    {
        DataSaver.Reset();
        Prefs.Use(_previousStore);
        Resources.Root = _previousRoot;
    }
}
