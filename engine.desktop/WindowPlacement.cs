using System.Globalization;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Desktop;

/// <summary>A window's place on the desktop: its top-left corner and size in screen units.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    public bool Contains(WindowBounds inner) =>
        inner.X >= X && inner.Y >= Y && inner.X + inner.Width <= X + Width && inner.Y + inner.Height <= Y + Height;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}");
}

/// <summary>
/// Where the window opens: where it was when the app last quit, kept in the preference store, while that
/// still fits the monitor's work area; otherwise the largest size of the game's aspect within 90% of the work
/// area, centred.
/// </summary>
public static class WindowPlacement
{
    public const string PrefsKey = "DesktopWindow_Bounds";
    public const float WorkAreaShare = 0.9f;

    public static WindowBounds Choose(WindowBounds workArea, float aspect, WindowBounds? saved, (int Width, int Height) minimum)
    {
        if (saved is { } last && last.Width >= minimum.Width && last.Height >= minimum.Height && workArea.Contains(last))
        {
            return last;
        }
        return Fit(workArea, aspect);
    }

    /// <summary>The largest window of <paramref name="aspect"/> (width over height) within 90% of the work area, centred in it.</summary>
    public static WindowBounds Fit(WindowBounds workArea, float aspect)
    {
        var maxWidth = workArea.Width * WorkAreaShare;
        var maxHeight = workArea.Height * WorkAreaShare;
        var height = MathF.Min(maxHeight, maxWidth / aspect);
        int h = (int)MathF.Floor(height), w = (int)MathF.Floor(height * aspect);
        return new WindowBounds(workArea.X + ((workArea.Width - w) / 2), workArea.Y + ((workArea.Height - h) / 2), w, h);
    }

    /// <summary>The bounds kept by <see cref="Save"/>; null when none are kept or the value is not four whole numbers.</summary>
    public static WindowBounds? Load()
    {
        if (!Prefs.HasKey(PrefsKey))
        {
            return null;
        }
        var text = Prefs.GetString(PrefsKey);
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new int[4];
        if (parts.Length != 4 || !parts.Select((p, i) => int.TryParse(p, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])).All(ok => ok))
        {
            ConsoleLog.Warning($"The window's place kept under \"{PrefsKey}\" is \"{text}\", not four whole numbers; the window opens at its default place.");
            return null;
        }
        return new WindowBounds(values[0], values[1], values[2], values[3]);
    }

    public static void Save(WindowBounds bounds) => Prefs.SetString(PrefsKey, bounds.ToString());
}
