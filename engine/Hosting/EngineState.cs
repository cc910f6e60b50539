using Engine.Audio;
using Engine.Content;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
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
    /// loaded resources (read from <paramref name="resourcesRoot"/>, or the app's Resources folder), default device facts, no input, a new recording audio output.
    /// No hooks run. Returns the new preference store.
    /// </summary>
    public static MemoryPreferenceStore ResetForTests(string? resourcesRoot = null, TimeProvider? time = null)
    {
        Scene.Reset();
        Routines.Reset();
        Tweens.Reset();
        Templates.ClearCache();
        FrameLoop.Reset();
        Ui.UiSystem.Reset();
        AppLifecycle.Reset();
        InputState.Reset();
        Clock.Reset(time);
        MainThread.Clear();
        FrameCommit.Reset();
        ConsoleLog.Memory.Clear();
        var store = new MemoryPreferenceStore();
        Prefs.Use(store);
        Resources.Root = resourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        AppFacts.Device = new FixedDeviceInfo();
        Mixer.Use(null);
        return store;
    }
}
