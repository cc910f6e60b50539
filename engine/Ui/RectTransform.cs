using System.Numerics;
using Engine.Scenes;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;

namespace Engine.Ui;

/// <summary>
/// The rectangle of a UI node, relative to its parent's rectangle, in canvas units with y up and the
/// origin at the parent's bottom-left corner. <see cref="AnchorMin"/> and <see cref="AnchorMax"/> are
/// fractions of the parent; <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference
/// point; the size is the anchors' span plus <see cref="SizeDelta"/>. A node under a canvas without one
/// fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>
    /// Moves the drawing of the node and its subtree by this many canvas units, after layout: for motion.
    /// Layout, <see cref="Rect"/> and hit-testing do not see it.
    /// </summary>
    public Vector2 Translation;

    /// <summary>Scales the drawing of the node and its subtree about its pivot, after layout, as <see cref="Translation"/> moves it.</summary>
    public float Scale = 1f;

    /// <summary>Where the node is now, in the space of <see cref="UiSystem.DrawList"/>.</summary>
    public Rect Rect => Place(ParentRect);

    /// <summary>The size the rectangle has now (the anchors' span in the parent plus the size delta).</summary>
    public Vector2 Size => Rect.Size;

    public Rect ParentRect => Node.Parent is { } parent ? UiSystem.RectOf(parent) : UiSystem.ScreenRect;

    /// <summary>Gives the rectangle <paramref name="size"/> along one axis, keeping its anchors and pivot.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size.Get(axis);
        SizeDelta = SizeDelta.With(axis, RectMath.SizeDeltaFor(parentSize, AnchorMin.Get(axis), AnchorMax.Get(axis), size));
    }

    /// <summary>The rectangle within <paramref name="parent"/>; in landscape, where the node's <see cref="LandscapeRect"/> says, if it has one.</summary>
    public Rect Place(Rect parent) =>
        UiSystem.IsLandscape && GetComponent<LandscapeRect>() is { } landscape
            ? RectMath.Place(parent, landscape.AnchorMin, landscape.AnchorMax, landscape.Pivot, landscape.AnchoredPosition, landscape.SizeDelta)
            : RectMath.Place(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);
}
