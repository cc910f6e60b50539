using Engine.Audio;
using Engine.Content;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Text;
using Engine.Threading;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Hosting;

/// <summary>The process-wide state of the engine, put back as a fresh process has it.</summary>
public static class EngineState
{
    /// <summary>
    /// For tests: an empty scene with no routines, tweens or templates (motion on), a fresh clock (with <paramref name="time"/> as the
    /// wall clock), nothing posted to the main thread, an empty memory log, a new in-memory preference store, no
    /// loaded resources (read from <paramref name="resourcesRoot"/>, or the app's Resources folder), English texts, default device facts, no input, a new recording audio output,
    /// and the data folder at <paramref name="dataFolder"/> (or the platform's default). No hooks run. Returns the new preference store.
    /// The SDK stand-ins', the modules' and the game's resets call this one first.
    /// </summary>
    public static MemoryPreferenceStore ResetForTests(string? resourcesRoot = null, TimeProvider? time = null, string? dataFolder = null)
    {
        Scene.Reset();
        Routines.Reset();
        Tweens.Reset();
        Templates.ClearCache();
        Ui.UiSystem.Reset();
        AppLifecycle.Reset();
        InputState.Reset();
        GamepadBindings.Reset();
        Clock.Reset(time);
        MainThread.Clear();
        FrameDemand.Reset();
        FrameCommit.Reset();
        ConsoleLog.Reset();
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        Resources.Root = resourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        Texts.ResetForTests();
        AppFacts.Device = new FixedDeviceInfo();
        Mixer.Use(null);
        DataFolder.Reset();
        if (dataFolder is not null)
        {
            DataFolder.Path = dataFolder;
        }
        return store;
    }
}
