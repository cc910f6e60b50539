using System.Numerics;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// Text in the node's rectangle. A change of <see cref="Text"/> or <see cref="FontSize"/> shows in the
/// frame it is made in; the text is measured again only when one of them changes. With a <see cref="Key"/>
/// the text is the string table's, taken again when the language changes. A text too large for the
/// rectangle is drawn smaller until it fits.
/// </summary>
public sealed class Label : Component
{
    /// <summary>The string table's key of the text; empty for a text set by code.</summary>
    public string Key = "";
    public string Text = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public Alignment Alignment = Alignment.MiddleCenter;

    private string? _measuredText;
    private float _measuredFontSize;
    private IFontMetrics? _measuredWith;
    private Vector2 _measuredSize;
    private int _keyRevision = -1;

    /// <summary>Width and height of the text as the current host draws it.</summary>
    public Vector2 TextSize
    {
        get
        {
            TakeKeyedText();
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

    /// <summary>The size the text is drawn at in <paramref name="box"/>: <see cref="FontSize"/>, or smaller so that it fits.</summary>
    public float FittedSize(Vector2 box)
    {
        var size = TextSize;
        // A box of no size places a text without bounding it.
        if (box.X <= 0 || box.Y <= 0)
        {
            return FontSize;
        }
        var shrink = MathF.Min(size.X > box.X ? box.X / size.X : 1, size.Y > box.Y ? box.Y / size.Y : 1);
        return FontSize * shrink;
    }

    protected internal override void Awake() => TakeKeyedText();

    internal void Draw(DrawList list, Rect rect, in DrawLook look)
    {
        TakeKeyedText();
        if (string.IsNullOrEmpty(Text) || FontSize <= 0)
        {
            return;
        }
        var size = TextSize;
        var fitted = FittedSize(new Vector2(rect.Width, rect.Height));
        // Measures scale with the size, so the shrunk text's box is the measured one scaled alike.
        size *= fitted / FontSize;
        list.Add(DrawCommand.ForText(look.Apply(Alignment.Place(rect, size.X, size.Y)), Text, fitted * look.Scale, look.Apply(Color), Alignment, this));
    }

    private void TakeKeyedText()
    {
        if (Key.Length > 0 && _keyRevision != Texts.Revision)
        {
            Text = Texts.Get(Key);
            _keyRevision = Texts.Revision;
        }
    }
}
