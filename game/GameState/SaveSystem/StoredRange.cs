using System.Globalization;
using Ostrel.Logging;

namespace Ostrel.GameState.SaveSystem;

/// <summary>
/// Brings a value read back from the save store into the range the game works in, with a warning line when
/// it was outside: an edited or damaged save then plays on instead of failing a win or showing "-500%".
/// </summary>
public static class StoredRange
{
    public static int Clamp(string what, int value, int min, int max)
    {
        var clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            Warn(what, value.ToString(CultureInfo.InvariantCulture), clamped.ToString(CultureInfo.InvariantCulture));
        }
        return clamped;
    }

    /// <summary>As <see cref="Clamp(string, int, int, int)"/>; a value that is not a number becomes <paramref name="min"/>.</summary>
    public static float Clamp(string what, float value, float min, float max)
    {
        var clamped = float.IsNaN(value) ? min : Math.Clamp(value, min, max);
        if (!clamped.Equals(value))
        {
            Warn(what, value.ToString(CultureInfo.InvariantCulture), clamped.ToString(CultureInfo.InvariantCulture));
        }
        return clamped;
    }

    /// <summary>The sum, held at <see cref="int.MaxValue"/> instead of wrapping round to a negative number.</summary>
    public static int AddWithoutWrap(int value, int added) => (int)Math.Clamp((long)value + added, int.MinValue, int.MaxValue);

    private static void Warn(string what, string value, string clamped) =>
        Log.Warning($"The stored {what} was {value}, outside its range; it is taken as {clamped}.");
}
