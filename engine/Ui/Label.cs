using System.Numerics;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// Text in the node's rectangle. A change of <see cref="Text"/> or <see cref="FontSize"/> shows in the
/// frame it is made in; the text is measured again only when one of them changes.
/// </summary>
public sealed class Label : Component
{
    public string Text = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public Alignment Alignment = Alignment.MiddleCenter;

    private string? _measuredText;
    private float _measuredFontSize;
    private IFontMetrics? _measuredWith;
    private Vector2 _measuredSize;

    /// <summary>Width and height of the text as the current host draws it.</summary>
    public Vector2 TextSize
    {
        get
        {
            var text = Text ?? "";
            var metrics = UiSystem.Metrics;
            if (!ReferenceEquals(text, _measuredText) || FontSize != _measuredFontSize || !ReferenceEquals(metrics, _measuredWith))
            {
                _measuredSize = metrics.Measure(text, FontSize);
                _measuredText = text;
                _measuredFontSize = FontSize;
                _measuredWith = metrics;
            }
            return _measuredSize;
        }
    }

    internal void Draw(DrawList list, Rect rect, in DrawLook look)
    {
        if (string.IsNullOrEmpty(Text) || FontSize <= 0)
        {
            return;
        }
        var size = TextSize;
        list.Add(DrawCommand.ForText(look.Apply(Alignment.Place(rect, size.X, size.Y)), Text, FontSize * look.Scale, look.Apply(Color), Alignment, this));
    }
}
