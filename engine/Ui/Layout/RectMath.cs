using System.Numerics;
using Engine.Ui.Drawing;

namespace Engine.Ui.Layout;

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// The arithmetic of anchored rectangles. The anchors are fractions of the parent rectangle; the anchor
/// reference point lies between them at the pivot's fraction; the anchored position is the pivot's offset
/// from that point; the size is the anchors' span plus the size delta.
/// </summary>
public static class RectMath
{
    public static Rect Place(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var min = parent.Min + (parent.Size * anchorMin);
        var span = parent.Size * (anchorMax - anchorMin);
        var size = span + sizeDelta;
        var pivotPoint = min + (span * pivot) + anchoredPosition;
        var corner = pivotPoint - (size * pivot);
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>The size delta along one axis that gives <paramref name="size"/> with the anchors as they are.</summary>
    public static float SizeDeltaFor(float parentSize, float anchorMin, float anchorMax, float size) =>
        size - (parentSize * (anchorMax - anchorMin));

    public static float Get(this Vector2 vector, Axis axis) => axis == Axis.Horizontal ? vector.X : vector.Y;

    public static Vector2 With(this Vector2 vector, Axis axis, float value) =>
        axis == Axis.Horizontal ? vector with { X = value } : vector with { Y = value };
}
