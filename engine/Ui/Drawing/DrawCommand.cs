namespace Engine.Ui.Drawing;

public enum DrawKind : byte
{
    /// <summary>A filled <see cref="ImageShape"/>, with an optional outline.</summary>
    Shape,
    /// <summary>A picture from the resources, stretched over the rectangle and tinted.</summary>
    Sprite,
    /// <summary>A block of text whose measured box is the rectangle.</summary>
    Text,
}

/// <summary>
/// One thing to draw, in canvas units of the draw list (y up). The window host turns it into raylib calls;
/// tests read it in the headless host. <see cref="Source"/> is the component that made it. Two commands are
/// equal when every member is (texts by value, the source by identity), which is how the window host tells
/// that a frame shows nothing new.
/// </summary>
public readonly record struct DrawCommand
{
    public DrawKind Kind { get; private init; }

    public Rect Rect { get; private init; }

    /// <summary>Fill of a shape, tint of a sprite, colour of text.</summary>
    public Color Color { get; private init; }

    public ImageShape Shape { get; private init; }

    public float CornerRadius { get; private init; }

    public Color OutlineColor { get; private init; }

    /// <summary>Width of the outline, drawn inside the shape's edge; 0 for none.</summary>
    public float OutlineWidth { get; private init; }

    /// <summary>Resource path of the picture, without extension (".png" is added).</summary>
    public string? Sprite { get; private init; }

    public string? Text { get; private init; }

    public float FontSize { get; private init; }

    /// <summary>How the lines of a text sit inside its box (each line is placed on its own).</summary>
    public Alignment TextAlignment { get; private init; }

    public object? Source { get; private init; }

    public static DrawCommand ForShape(Rect rect, ImageShape shape, Color color, float cornerRadius, Color outlineColor, float outlineWidth, object? source) => new()
    {
        Kind = DrawKind.Shape,
        Rect = rect,
        Shape = shape,
        Color = color,
        CornerRadius = cornerRadius,
        OutlineColor = outlineColor,
        OutlineWidth = outlineWidth,
        Source = source,
    };

    public static DrawCommand ForSprite(Rect rect, string sprite, Color tint, object? source) => new()
    {
        Kind = DrawKind.Sprite,
        Rect = rect,
        Sprite = sprite,
        Color = tint,
        Source = source,
    };

    /// <param name="box">the measured box of the text, already placed by its alignment</param>
    public static DrawCommand ForText(Rect box, string text, float fontSize, Color color, Alignment alignment, object? source) => new()
    {
        TextAlignment = alignment,
        Kind = DrawKind.Text,
        Rect = box,
        Text = text,
        FontSize = fontSize,
        Color = color,
        Source = source,
    };

    public override string ToString() => Kind switch
    {
        DrawKind.Text => $"Text \"{Text}\" {FontSize} {Color} at {Rect}",
        DrawKind.Sprite => $"Sprite {Sprite} {Color} at {Rect}",
        _ => $"{Shape} {Color} at {Rect}",
    };
}
