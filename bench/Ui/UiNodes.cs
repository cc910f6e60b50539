using System.Numerics;
using Engine.Scenes;
using Engine.Ui;

namespace Bench.Ui;

internal static class UiNodes
{
    /// <summary>A node under <paramref name="parent"/> whose rectangle has its bottom-left corner at (x, y) of the parent's.</summary>
    public static Node Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = new Node(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return node;
    }
}
