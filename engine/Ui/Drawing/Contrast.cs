namespace Engine.Ui.Drawing;

/// <summary>
/// WCAG 2.2's relative luminance and contrast ratio of sRGB colours, and straight-alpha compositing to get
/// the colour a translucent layer shows over what lies beneath it.
/// </summary>
public static class Contrast
{
    /// <summary>The least ratio of normal text against its background (level AA).</summary>
    public const double Text = 4.5;

    /// <summary>The least ratio of large text, and of a control's edge or focus mark, against what is beside it.</summary>
    public const double LargeTextAndEdges = 3.0;

    /// <summary>Relative luminance, from 0 for black to 1 for white. The alpha is not looked at.</summary>
    public static double Luminance(Color color) =>
        (0.2126 * Linear(color.R)) + (0.7152 * Linear(color.G)) + (0.0722 * Linear(color.B));

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black and white), in either order.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The opaque colour that <paramref name="top"/> shows when drawn over the opaque <paramref name="beneath"/>.</summary>
    public static Color Over(Color top, Color beneath)
    {
        if (top.A == 255)
        {
            return top;
        }
        var alpha = top.A / 255.0;
        byte Mix(byte t, byte b) => (byte)Math.Round((t * alpha) + (b * (1 - alpha)));
        return new Color(Mix(top.R, beneath.R), Mix(top.G, beneath.G), Mix(top.B, beneath.B));
    }

    // The sRGB transfer function undone, with the 0.04045 threshold of the current definition.
    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
