using Engine.Logging;
using Engine.Storage;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Full screen, as the player last left it: F11 or Alt+Enter toggles it, and the preference store keeps the
/// choice for the next start. The window then covers its monitor without a border (the desktop's mode is
/// left as it is); the windowed size it had stays the one kept for the next windowed start.
/// </summary>
public static class FullScreen
{
    public const string PrefsKey = "DesktopWindow_FullScreen";

    /// <summary>Whether <paramref name="key"/>, with Alt held or not, is one of the keys that toggle full screen.</summary>
    public static bool IsToggle(KeyboardKey key, bool altHeld) =>
        key == KeyboardKey.F11 || (altHeld && key is KeyboardKey.Enter or KeyboardKey.KpEnter);

    /// <summary>True when the last choice kept was full screen; a kept value other than 1 or 0 counts as windowed, with a warning.</summary>
    public static bool Load()
    {
        var kept = Prefs.GetInt(PrefsKey, 0);
        if (kept is not (0 or 1))
        {
            ConsoleLog.Warning($"The full-screen choice kept under \"{PrefsKey}\" is {kept}, not 1 or 0; the window opens windowed.");
        }
        return kept == 1;
    }

    public static void Save(bool on) => Prefs.SetInt(PrefsKey, on ? 1 : 0);
}
