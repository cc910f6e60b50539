using Engine.Content;
using Engine.Scenes;
using Engine.Storage;

namespace Ostrel.App;

/// <summary>
/// The start-up work that needs neither the window nor the main thread, run on other cores while the window
/// opens: the first scene's file, the level files, the preference store and the game's sounds, each waited for
/// where it is first needed and reporting its failure there; and, ahead of their first use, the modules'
/// settings, the save store's records and the analytics records' JSON code, whose failures their first real use reports. Disposing waits for
/// all but the sounds, so that none of them goes on after the app has returned (the sounds touch nothing
/// shared and are left to finish).
/// </summary>
internal sealed class StartupWork : IDisposable
{
    // Waited for only by disposing: their first real use reports what fails.
    private readonly Task _records;
    private Task<SqlitePreferenceStore>? _preferences;

    /// <summary>Begins all but the store, which waits for <see cref="OpenPreferences"/>.</summary>
    /// <param name="scenePath">the first scene</param>
    public StartupWork(string scenePath)
    {
        ScenePath = scenePath;
        // The longest piece first. The level files are read apart from the resources' cache, which the
        // scene's build and the modules' settings fill meanwhile, one asset at a time.
        Scene = Task.Run(() => Engine.Scenes.Scene.Build(scenePath));
        // The settings both modules load first thing when they start, and the save store's records
        // (DataSaver.Prepare): the same cached assets and compiled code, made here instead of in the first frames.
        Settings = Task.Run(LoadSettings);
        Levels = Task.Run(ReadLevels);
        _records = Task.WhenAll(Task.Run(Ostrel.GameState.SaveSystem.DataSaver.Prepare), Task.Run(PrepareAnalyticsRecords));
        Ostrel.Audio.GameAudio.SynthesizeInBackground();
    }

    private static void ReadLevels()
    {
        _ = Ostrel.Levels.LevelPack.Count;
        _ = Ostrel.Levels.TutorialHints.Load();
    }

    /// <summary>The first scene this work builds.</summary>
    public string ScenePath { get; }

    /// <summary>
    /// Opens the preference store in <paramref name="storeFile"/> on another core, once the log is set up:
    /// a damaged database moved aside is reported there.
    /// </summary>
    public void OpenPreferences(string storeFile)
    {
        if (_preferences is not null)
        {
            throw new InvalidOperationException("The preference store is opened once.");
        }
        _preferences = Task.Run(() => SqlitePreferenceStore.Open(storeFile));
    }

    /// <summary>The opened store; fails with the <see cref="DataFolderException"/> of a database that cannot be used.</summary>
    public Task<SqlitePreferenceStore> Preferences => _preferences ?? throw new InvalidOperationException("The preference store is not being opened.");

    /// <summary>
    /// Every level file and the first-play hints read; fails with the <see cref="SceneFileException"/> of a
    /// broken level or the <see cref="Engine.Content.AssetLoadException"/> of broken hints.
    /// </summary>
    public Task Levels { get; }

    /// <summary>The first scene, built and not yet loaded; fails with the <see cref="SceneFileException"/> of a broken file.</summary>
    public Task<BuiltScene> Scene { get; }

    /// <summary>Both modules' settings and the save keys loaded; fails with the <see cref="AssetLoadException"/> of a broken one, which stops the start.</summary>
    public Task Settings { get; }

    // The records the analytics module's start reads and writes in the second frame: their first reading and
    // writing (the JSON contracts, the compiled writers) made here, so that the second frame does not make them
    // on a first start, whose code is not compiled ahead (the second frame's time, under 33 ms).
    private static void PrepareAnalyticsRecords()
    {
        foreach (var record in (QModules.Analytics.AUserData[])[new QModules.Analytics.InstallParameters(), new QModules.Analytics.AnalyticsUserData(), new Ostrel.Analytics.QuorvaneAdapters.QuorvUserData()])
        {
            _ = Engine.Json.JsonRecords.FromJson(Engine.Json.JsonRecords.ToJson(record), record.GetType());
        }
    }

    private static void LoadSettings()
    {
        _ = QModules.Analytics.AnalyticsModuleSettings.Load();
        _ = QModules.UserConsent.UserConsentSettings.Load();
        _ = Engine.Content.Resources.Load<Ostrel.GameState.SaveSystem.SaveKeys>(Ostrel.GameState.SaveSystem.SaveKeys.ASSET_PATH);
    }

    public void Dispose()
    {
        foreach (var task in (Task?[])[_preferences, Levels, Scene, Settings, _records])
        {
            // Failures are reported where each piece is waited for; an abandoned one has nobody to tell.
            ((IAsyncResult?)task)?.AsyncWaitHandle.WaitOne();
        }
    }
}
