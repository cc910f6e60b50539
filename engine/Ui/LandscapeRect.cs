using System.Numerics;
using Engine.Scenes;

namespace Engine.Ui;

/// <summary>
/// Where a node's <see cref="RectTransform"/> puts it while the UI is laid out in landscape (see
/// <see cref="Canvas.LandscapeWidth"/>): the same members, used in place of the transform's own.
/// </summary>
public sealed class LandscapeRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
}
