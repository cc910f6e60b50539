using System.Numerics;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// Text in the node's rectangle, drawn at <see cref="FontSize"/> times the player's
/// <see cref="UiSystem.TextScale"/> and fitted into the rectangle as <see cref="Fit"/> says. A change of
/// <see cref="Text"/> or <see cref="FontSize"/> shows in the frame it is made in; the text is measured and
/// fitted again only when it, its size, the scale or the rectangle's size changes. With a <see cref="Key"/>
/// the text is the string table's, taken again when the language changes.
/// </summary>
public sealed class Label : Component
{
    /// <summary>The string table's key of the text; empty for a text set by code.</summary>
    public string Key = "";
    public string Text = "";
    public float FontSize = 32;
    public Color Color = Color.White;
    public Alignment Alignment = Alignment.MiddleCenter;

    /// <summary>How a text too large for the rectangle is made to fit: smaller by default, so that a larger text size never spills out.</summary>
    public TextFit Fit = TextFit.Shrink;

    private string? _measuredText;
    private float _measuredFontSize;
    private IFontMetrics? _measuredWith;
    private Vector2 _measuredSize;
    private int _keyRevision = -1;

    private (string? Text, float Size, Vector2 Box, TextFit Fit, IFontMetrics? Metrics) _fittedFor;
    private FittedText _fitted;

    /// <summary>The size the text is asked for: <see cref="FontSize"/> at the player's text size.</summary>
    public float ScaledFontSize => FontSize * UiSystem.TextScale;

    /// <summary>Width and height of the whole text, unfitted, at <see cref="ScaledFontSize"/>, as the current host draws it.</summary>
    public Vector2 TextSize
    {
        get
        {
            TakeKeyedText();
            var text = Text ?? "";
            var metrics = UiSystem.Metrics;
            var fontSize = ScaledFontSize;
            if (!ReferenceEquals(text, _measuredText) || fontSize != _measuredFontSize || !ReferenceEquals(metrics, _measuredWith))
            {
                _measuredSize = metrics.Measure(text, fontSize);
                _measuredText = text;
                _measuredFontSize = fontSize;
                _measuredWith = metrics;
            }
            return _measuredSize;
        }
    }

    /// <summary>The text as it is drawn in a rectangle of <paramref name="box"/>: its lines, size and measured box.</summary>
    public FittedText FittedIn(Vector2 box)
    {
        TakeKeyedText();
        var text = Text ?? "";
        var key = (text, ScaledFontSize, box, Fit, UiSystem.Metrics);
        if (!ReferenceEquals(key.text, _fittedFor.Text) || key != _fittedFor)
        {
            _fitted = TextFitter.Fit(text, key.Item2, box, Fit, key.Metrics);
            _fittedFor = key;
        }
        return _fitted;
    }

    protected internal override void Awake() => TakeKeyedText();

    internal void Draw(DrawList list, Rect rect, in DrawLook look)
    {
        TakeKeyedText();
        if (string.IsNullOrEmpty(Text) || FontSize <= 0)
        {
            return;
        }
        var fitted = FittedIn(rect.Size);
        list.Add(DrawCommand.ForText(look.Apply(Alignment.Place(rect, fitted.Size.X, fitted.Size.Y)), fitted.Text, fitted.FontSize * look.Scale, look.Apply(Color), Alignment, this));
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
