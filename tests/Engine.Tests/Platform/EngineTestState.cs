using Engine.Content;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Tests.Platform;

/// <summary>Puts the engine's process-wide state back to that of a fresh process. Test classes call it first.</summary>
public static class EngineTestState
{
    public static void Reset()
    {
        Clock.Reset();
        ConsoleLog.Memory.Clear();
        Prefs.Use(new MemoryPreferenceStore());
        AppFacts.Device = new FixedDeviceInfo();
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "Resources");
        Resources.ClearCache();
    }
}
