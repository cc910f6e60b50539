using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// A filled shape or a sprite over the node's rectangle. The shape keeps its proportions (see
/// <see cref="ImageShape"/>); a sprite is stretched over the rectangle and tinted by the colour.
/// </summary>
public sealed class Image : Component
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rectangle;

    /// <summary>Radius of the corners of a <see cref="ImageShape.Rectangle"/>, in canvas units.</summary>
    public float CornerRadius;

    /// <summary>Resource path of a PNG picture ("Sprites/Gem" for Resources/Sprites/Gem.png); empty for the shape.</summary>
    public string Sprite = "";

    public Color OutlineColor = Color.Black;

    /// <summary>Width of the outline inside the edge; 0 for none.</summary>
    public float OutlineWidth;

    /// <summary>When true, a press on this image reaches nothing below it, only a button it belongs to.</summary>
    public bool BlocksPointer;

    /// <summary>Multiplies the colour; a button sets it for its looks.</summary>
    public Color Tint { get; set; } = Color.White;

    internal void Draw(DrawList list, Rect rect, in DrawLook look)
    {
        var color = look.Apply(Color.Multiply(Tint));
        rect = look.Apply(rect);
        if (!string.IsNullOrEmpty(Sprite))
        {
            list.Add(DrawCommand.ForSprite(rect, Sprite, color, this));
        }
        else
        {
            list.Add(DrawCommand.ForShape(rect, Shape, color, CornerRadius * look.Scale, look.Apply(OutlineColor.Multiply(Tint)), OutlineWidth * look.Scale, this));
        }
    }
}
