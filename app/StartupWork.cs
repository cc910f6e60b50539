using Engine.Content;
using Engine.Scenes;
using Engine.Storage;

namespace Ostrel.App;

/// <summary>
/// The start-up work that needs neither the window nor the main thread, run on other cores while the window
/// opens: the preference store, the level files and then the first scene's file, the game's sounds. Each piece
/// is waited for where it is first needed, and reports its failure there; disposing waits for whatever is
/// still running, so that nothing goes on after the app has returned.
/// </summary>
internal sealed class StartupWork : IDisposable
{
    /// <param name="storeFile">the preference store's database</param>
    /// <param name="scenePath">the first scene, built once the level files are read (none is read or built when they are broken)</param>
    public StartupWork(string storeFile, string scenePath)
    {
        Preferences = Task.Run(() => SqlitePreferenceStore.Open(storeFile));
        Levels = Task.Run(() => Ostrel.Levels.LevelPack.Count);
        // After the levels, on the same worker: both read resource files, which one thread at a time may do.
        Scene = Levels.ContinueWith(_ => BuildScene(scenePath), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        Ostrel.Audio.GameAudio.SynthesizeInBackground();
    }

    /// <summary>The opened store; fails with the <see cref="DataFolderException"/> of a database that cannot be used.</summary>
    public Task<SqlitePreferenceStore> Preferences { get; }

    /// <summary>Every level file read; fails with the <see cref="SceneFileException"/> of a broken one.</summary>
    public Task Levels { get; }

    /// <summary>The first scene, built and not yet loaded; fails with the <see cref="SceneFileException"/> of a broken file.</summary>
    public Task<BuiltScene> Scene { get; }

    // With the scene, the settings both modules load first thing when they start: the same cached assets,
    // read here instead of in the first frames. A broken one is left for its module to report.
    private static BuiltScene BuildScene(string scenePath)
    {
        var scene = Engine.Scenes.Scene.Build(scenePath);
        try
        {
            _ = QModules.Analytics.AnalyticsModuleSettings.Load();
            _ = QModules.UserConsent.UserConsentSettings.Load();
        }
        catch (AssetLoadException)
        {
        }
        return scene;
    }

    public void Dispose()
    {
        foreach (var task in (Task[])[Preferences, Levels, Scene])
        {
            // Failures are reported where each piece is waited for; an abandoned one has nobody to tell.
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
        }
    }
}
