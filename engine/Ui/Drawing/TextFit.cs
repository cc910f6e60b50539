namespace Engine.Ui.Drawing;

/// <summary>What a label does with a text that does not fit its box.</summary>
public enum TextFit
{
    /// <summary>The text is drawn at its size, overflowing the box if it must.</summary>
    Overflow,

    /// <summary>The text keeps its lines and is drawn smaller until it fits.</summary>
    Shrink,

    /// <summary>The text breaks between words onto more lines, and is drawn smaller only when the lines still do not fit.</summary>
    Wrap,
}
