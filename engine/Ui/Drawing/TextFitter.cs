using System.Numerics;
using System.Text;

namespace Engine.Ui.Drawing;

/// <summary>A text made to fit a box: the lines to draw (joined by '\n'), their size and the size they are drawn at.</summary>
public readonly record struct FittedText(string Text, float FontSize, Vector2 Size);

/// <summary>
/// Fits a text into a box as <see cref="TextFit"/> says, measured by the host's metrics. The size only ever
/// goes down from the one asked for; a box too small for any size gets the smallest tried.
/// </summary>
public static class TextFitter
{
    // Each try is this much smaller than the one before: fine enough that a fitted text fills its box.
    private const float Step = 0.97f;
    private const float SmallestSize = 4f;

    public static FittedText Fit(string text, float fontSize, Vector2 box, TextFit fit, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        var size = metrics.Measure(text, fontSize);
        if (fit == TextFit.Overflow || Fits(size, box))
        {
            return new FittedText(text, fontSize, size);
        }
        if (fit == TextFit.Shrink)
        {
            // Text scales with its size, so one division lands close; the loop takes up a font's rounding.
            var tried = Math.Max(SmallestSize, fontSize * Math.Min(box.X / Math.Max(size.X, 1e-3f), box.Y / Math.Max(size.Y, 1e-3f)));
            size = metrics.Measure(text, tried);
            while (!Fits(size, box) && tried > SmallestSize)
            {
                tried = Math.Max(SmallestSize, tried * Step);
                size = metrics.Measure(text, tried);
            }
            return new FittedText(text, tried, size);
        }
        for (var tried = fontSize; ; tried = Math.Max(SmallestSize, tried * Step))
        {
            var wrapped = Wrap(text, tried, box.X, metrics);
            size = metrics.Measure(wrapped, tried);
            if (Fits(size, box) || tried <= SmallestSize)
            {
                return new FittedText(wrapped, tried, size);
            }
        }
    }

    /// <summary>The text with line breaks put between words so that each line is at most <paramref name="width"/> wide where a word allows.</summary>
    public static string Wrap(string text, float fontSize, float width, IFontMetrics metrics)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(metrics);
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (var p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }
            var line = new StringBuilder();
            foreach (var word in paragraphs[p].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length > 0 && metrics.Measure(line + " " + word, fontSize).X > width)
                {
                    result.Append(line).Append('\n');
                    line.Clear();
                }
                if (line.Length > 0)
                {
                    line.Append(' ');
                }
                line.Append(word);
            }
            result.Append(line);
        }
        return result.ToString();
    }

    // Half a unit of slack: a box laid out to a text's measured size must take that text.
    private static bool Fits(Vector2 size, Vector2 box) => size.X <= box.X + 0.5f && size.Y <= box.Y + 0.5f;
}
