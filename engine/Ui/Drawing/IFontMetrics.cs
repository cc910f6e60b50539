using System.Numerics;

namespace Engine.Ui.Drawing;

/// <summary>Measures text as the host will draw it. Lines are separated by '\n' and stack as <see cref="TextLayout"/> says.</summary>
public interface IFontMetrics
{
    /// <summary>Width of the widest line and height of all lines, in canvas units, at <paramref name="fontSize"/>.</summary>
    Vector2 Measure(string text, float fontSize);
}

/// <summary>
/// The stand-in of a font where there is none (the headless host): every character advances by
/// <see cref="AdvancePerSize"/> times the size.
/// </summary>
public sealed class FixedAdvanceFontMetrics(float advancePerSize = 0.5f) : IFontMetrics
{
    public float AdvancePerSize { get; } = advancePerSize;

    public Vector2 Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        int lines = 1, widest = 0, current = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
            }
            else if (!char.IsLowSurrogate(c))
            {
                widest = Math.Max(widest, ++current);
            }
        }
        return new Vector2(widest * fontSize * AdvancePerSize, TextLayout.Height(lines, fontSize));
    }
}

/// <summary>How lines of text stack: each line starts <see cref="LineHeight"/> times the size below the one before.</summary>
public static class TextLayout
{
    public const float LineHeight = 1.2f;

    /// <summary>Height of a block of <paramref name="lines"/> lines: the last line is as high as the size.</summary>
    public static float Height(int lines, float fontSize) => fontSize + ((lines - 1) * fontSize * LineHeight);
}
