using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// The key a stored value that cannot be read is kept under: "&lt;key&gt;.unreadable-&lt;UTC time&gt;", with
/// "-2", "-3" and so on after it when that key is taken, so that nothing kept aside before is overwritten.
/// </summary>
public static class SetAsideKey
{
    public const string Suffix = ".unreadable-";

    /// <summary>The UTC time as it shows in the names of things set aside: 20261223T101500Z.</summary>
    public static string Stamp(DateTime utcNow)
    {
        var utc = utcNow.Kind == DateTimeKind.Local ? utcNow.ToUniversalTime() : utcNow;
        return utc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
    }

    public static string For(string key, DateTime utcNow, Func<string, bool> isTaken)
    {
        var aside = key + Suffix + Stamp(utcNow);
        var first = aside;
        for (var attempt = 2; isTaken(aside); attempt++)
        {
            aside = $"{first}-{attempt.ToString(CultureInfo.InvariantCulture)}";
        }
        return aside;
    }
}
