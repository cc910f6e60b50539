using System.Numerics;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// Places the active children that have a rectangle side by side, left to right in child order, inside the
/// node's rectangle less the padding. The row as a whole and each child across it sit as
/// <see cref="ChildAlignment"/> says. It drives the children's anchors, position and size delta.
/// </summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float Spacing;
    public float PaddingLeft;
    public float PaddingRight;
    public float PaddingTop;
    public float PaddingBottom;
    public Alignment ChildAlignment = Alignment.MiddleCenter;

    /// <summary>When true, the children share the width left after spacing equally and fill the height.</summary>
    public bool ExpandChildren;

    /// <summary>Arranges the children in the node's current rectangle. The UI does it before every hit test and draw.</summary>
    public void Arrange() => Arrange(UiSystem.RectOf(Node));

    internal void Arrange(Rect rect)
    {
        var children = Node.Children;
        var inner = new Rect(rect.X + PaddingLeft, rect.Y + PaddingBottom,
            rect.Width - PaddingLeft - PaddingRight, rect.Height - PaddingTop - PaddingBottom);
        int count = 0;
        float total = 0;
        for (var i = 0; i < children.Count; i++)
        {
            if (Arranged(children[i]) is { } child)
            {
                total += ExpandChildren ? 0 : child.Place(rect).Width;
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        var spacing = Spacing * (count - 1);
        var shared = (inner.Width - spacing) / count;
        total = ExpandChildren ? inner.Width : total + spacing;
        var x = inner.X + ((inner.Width - total) * ChildAlignment.Horizontal());
        for (var i = 0; i < children.Count; i++)
        {
            if (Arranged(children[i]) is not { } child)
            {
                continue;
            }
            var size = ExpandChildren ? new Vector2(shared, inner.Height) : child.Place(rect).Size;
            var y = inner.Y + ((inner.Height - size.Y) * ChildAlignment.Vertical());
            child.AnchorMin = Vector2.Zero;
            child.AnchorMax = Vector2.Zero;
            child.SizeDelta = size;
            child.AnchoredPosition = new Vector2(x - rect.X, y - rect.Y) + (size * child.Pivot);
            x += size.X + Spacing;
        }
    }

    private static RectTransform? Arranged(Node child) =>
        child.ActiveSelf && !child.IsDestroyed ? child.GetComponent<RectTransform>() : null;
}
