using Engine.Storage;
using Microsoft.Extensions.Time.Testing;
using Ostrel.GameState.GameStateSystem;
using QModules.UserConsent;
using Tests.Shared;

namespace Game.Tests.State;

/// <summary>
/// The game's reset for classes that load the game scene (which starts the analytics module): a clock that
/// stands still and a data folder of this test process, emptied.
/// </summary>
public static class GameStateReset
{
    private static readonly string s_sharedDataFolder = Path.Combine(Path.GetTempPath(), $"ostrel-game-tests-{Environment.ProcessId}");

    static GameStateReset() => AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(s_sharedDataFolder);

    /// <summary>
    /// <see cref="GameProcessState.ResetForTests"/> over <paramref name="resourcesRoot"/>, then the consent
    /// module set up from those resources. The clock stands still, so that analytics' real delays (the wait
    /// for attribution, the stand-ins' reports) never run into a later test; the stand-ins write their
    /// outboxes to <paramref name="dataFolder"/>, by default an emptied folder of this test process.
    /// </summary>
    public static MemoryPreferenceStore ResetWithAnalytics(string resourcesRoot, string? dataFolder = null)
    {
        if (dataFolder is null)
        {
            DeleteFolder(s_sharedDataFolder);
        }
        var time = new FakeTimeProvider(TestDevice.StartTime);
        var store = GameProcessState.ResetForTests(resourcesRoot, time, dataFolder ?? s_sharedDataFolder);
        UserConsentModule.ResetForTests();
        return store;
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
