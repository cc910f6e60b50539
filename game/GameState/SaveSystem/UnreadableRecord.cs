using System.Security.Cryptography;
using Engine.Storage;
using Newtonsoft.Json;
using Ostrel.Logging;

namespace Ostrel.GameState.SaveSystem;

/// <summary>
/// Reads a stored record so that a text which cannot be read never stops the game and is never lost: the
/// text is kept under "&lt;key&gt;.unreadable-&lt;UTC time&gt;", the key is emptied, the log says so, and the
/// read runs again on the empty key (which gives a fresh record).
/// </summary>
public static class UnreadableRecord
{
    public const string ASIDE_SUFFIX = SetAsideKey.Suffix;

    /// <param name="keptAs">The key the unreadable text is now kept under, or null when the read went well; the
    /// preference store's own key when it set the row aside as it opened.</param>
    public static T Read<T>(string key, Func<T> read, out string? keptAs)
    {
        keptAs = Prefs.SetAsideAs(key);
        try
        {
            return read();
        }
        catch (Exception exception) when (IsUnreadable(exception))
        {
            keptAs = Prefs.KeepAside(key);
            Log.Warning($"The stored \"{key}\" cannot be read ({exception.GetType().Name}: {exception.Message}); it is kept under \"{keptAs}\" and a new one starts.");
        }
        return read();
    }

    /// <summary>The failures of deciphering and reading a stored text: not Base64, a wrong key or damaged text, not JSON of the record.</summary>
    public static bool IsUnreadable(Exception exception) =>
        exception is FormatException or CryptographicException or JsonException;

}
