using System.Numerics;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// A viewport over a taller <see cref="Content"/> rectangle: the wheel over it scrolls by <see cref="Step"/>
/// units a notch, and a bar on the right shows where the view is. The view neither draws nor hit-tests what
/// lies outside it: a child of the content that is not wholly inside the viewport is left out with its
/// subtree, so lists scroll by whole rows. The content hangs from the viewport's top; the view drives its
/// anchored position.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The scrolled rectangle, a child of the view's node.</summary>
    public RectTransform? Content;

    public float Step = 60;
    public Color BarColor = new(255, 255, 255, 90);
    public float BarWidth = 6;

    private float _offset;

    /// <summary>How far the content is scrolled up from its top, in canvas units; kept between 0 and <see cref="MaxOffset"/>.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = Math.Clamp(value, 0, MaxOffset);
    }

    /// <summary>How far the content can scroll: its height less the viewport's, or 0.</summary>
    public float MaxOffset => Content is { } content ? Math.Max(0, content.Place(UiSystem.RectOf(Node)).Height - UiSystem.RectOf(Node).Height) : 0;

    /// <summary>Scrolls so that a child rectangle of the content (in drawing space, as laid out now) is wholly in view.</summary>
    public void ScrollIntoView(Rect child)
    {
        var view = UiSystem.RectOf(Node);
        if (child.Max.Y > view.Max.Y)
        {
            Offset -= child.Max.Y - view.Max.Y;
        }
        else if (child.Y < view.Y)
        {
            Offset += view.Y - child.Y;
        }
    }

    /// <summary>The wheel: positive notches scroll towards the top of the content.</summary>
    internal void Scroll(float notches) => Offset -= notches * Step;

    internal void Arrange(Rect view)
    {
        if (Content is not { } content)
        {
            return;
        }
        content.AnchorMin = new Vector2(content.AnchorMin.X, 1);
        content.AnchorMax = new Vector2(content.AnchorMax.X, 1);
        content.Pivot = new Vector2(content.Pivot.X, 1);
        var height = content.Place(view).Height;
        _offset = Math.Clamp(_offset, 0, Math.Max(0, height - view.Height));
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, _offset);
    }

    internal bool IsContent(Node node) => Content is { } content && ReferenceEquals(content.Node, node);

    internal void DrawBar(DrawList list, Rect view, in DrawLook look)
    {
        if (Content is not { } content || BarWidth <= 0)
        {
            return;
        }
        var height = content.Place(view).Height;
        if (height <= view.Height + 0.5f)
        {
            return;
        }
        var length = Math.Max(BarWidth * 3, view.Height * (view.Height / height));
        var travel = view.Height - length;
        var top = view.Max.Y - (travel * (_offset / (height - view.Height)));
        var bar = look.Apply(new Rect(view.Max.X - BarWidth - 2, top - length, BarWidth, length));
        list.Add(DrawCommand.ForShape(bar, ImageShape.Rectangle, look.Apply(BarColor), BarWidth / 2 * look.Scale, default, 0, this));
    }
}
