using System.Globalization;
using Engine.Storage;
using Engine.Ui;
using Ostrel.Logging;

namespace Ostrel.GameFeedback.Menus;

/// <summary>
/// The player's text size and reduced motion, each under its own key of the preference store. The text size
/// is a percentage every label's size is multiplied by; with reduced motion, throws, falls and pops become
/// short fades and nothing shakes. Main thread only.
/// </summary>
public static class ReadingSettings
{
    public const string TEXT_SIZE_KEY = "TextSize";
    public const string REDUCE_MOTION_KEY = "ReduceMotion";

    /// <summary>How long a fade that stands in for a motion lasts, in seconds.</summary>
    public const float FADE_SECONDS = 0.15f;

    public static readonly IReadOnlyList<int> TEXT_SIZES = [100, 125, 150];

    /// <summary>The stored text size; a value that is none of <see cref="TEXT_SIZES"/> reads as 100 with a warning.</summary>
    public static int TextSizePercent
    {
        get
        {
            var stored = Prefs.GetInt(TEXT_SIZE_KEY, 100);
            if (TEXT_SIZES.Contains(stored))
            {
                return stored;
            }
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The stored text size {stored} is not one of 100, 125, 150; 100 is used."));
            Prefs.SetInt(TEXT_SIZE_KEY, 100);
            return 100;
        }
    }

    public static bool ReduceMotion
    {
        get => Prefs.GetInt(REDUCE_MOTION_KEY, 0) != 0;
        set => Prefs.SetInt(REDUCE_MOTION_KEY, value ? 1 : 0);
    }

    /// <summary>Stores the next text size (after 150 comes 100 again) and lays the UI out with it.</summary>
    public static void NextTextSize()
    {
        var sizes = TEXT_SIZES;
        var index = 0;
        for (var i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] == TextSizePercent)
            {
                index = i;
            }
        }
        Prefs.SetInt(TEXT_SIZE_KEY, sizes[(index + 1) % sizes.Count]);
        Apply();
    }

    /// <summary>Gives the stored text size to the UI.</summary>
    public static void Apply() => UiSystem.TextScale = TextSizePercent / 100f;
}
