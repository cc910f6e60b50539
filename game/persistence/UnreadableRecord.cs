using System.Globalization;
using Engine.Storage;
using Engine.Timing;
using Ostrel.Logging;

namespace Ostrel.GameState.SaveSystem;

/// <summary>
/// What to do with a stored record that cannot be read: its text moves, unchanged, to
/// "KEY.unreadable-&lt;UTC time&gt;" and the key is freed, so that the game starts again from a fresh record and
/// nothing stored is lost. Main thread only.
/// </summary>
public static class UnreadableRecord
{
    /// <summary>Moves the text under <paramref name="key"/> aside and logs why; returns the key it now has.</summary>
    public static string KeepAside(string key, Exception reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(reason);
        var stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{key}.unreadable-{stamp}";
        for (var attempt = 2; Prefs.HasKey(aside); attempt++)
        {
            aside = $"{key}.unreadable-{stamp}-{attempt}";
        }
        // Both changes reach the disk in one commit: the text is never under neither key.
        Prefs.SetString(aside, Prefs.GetString(key));
        Prefs.DeleteKey(key);
        Log.Warning($"The stored \"{key}\" cannot be read ({reason.Message}); it is kept as \"{aside}\" and the defaults are used.");
        return aside;
    }
}
