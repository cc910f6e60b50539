/*
 * Polls the level assist in LateUpdate and refits the marker to the hinted lane's current
 * rectangle, so it keeps no state of its own.
 */
using Engine;
using Engine.Scenes;
using Engine.Ui;

namespace Ostrel.Assist;

/// <summary>Lights the column of the hint shown: its marker covers that column's lane, and hides without a hint.</summary>
public sealed class CHintColumn : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private CLevelAssist? _assist;
    [SerializeField] private RectTransform? _lanes;
    [SerializeField] private RectTransform? _marker;
#pragma warning restore CS0649

    protected override void LateUpdate()
    {
        if (_assist is null || _lanes is null || _marker is null)
        {
            return;
        }
        var lanes = _lanes.Node.Children;
        var column = _assist.HintColumn;
        // Lanes are found by child index, so their order must match the board's columns; an index
        // past the last child counts as no hint.
        var shown = column is { } c && c < lanes.Count;
        _marker.Node.SetActive(shown);
        if (!shown || _marker.Node.Parent is not { } parent)
        {
            return;
        }
        var lane = UiSystem.RectOf(lanes[column!.Value]);
        var within = UiSystem.RectOf(parent);
        // Zero anchors and pivot make the position an offset from the parent's minimum corner:
        // lane x 300 in a parent at 100 gives 200.
        _marker.AnchorMin = System.Numerics.Vector2.Zero;
        _marker.AnchorMax = System.Numerics.Vector2.Zero;
        _marker.Pivot = System.Numerics.Vector2.Zero;
        _marker.AnchoredPosition = lane.Min - within.Min;
        _marker.SizeDelta = lane.Size;
    }
}
