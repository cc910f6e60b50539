using Engine;
using Engine.Ui;

namespace Ostrel.Input;

/// <summary>Lays a marker over one column's lane, wherever the lanes stand relative to the marker's parent.</summary>
public static class LaneMarker
{
    /// <summary>Shows <paramref name="marker"/> over lane <paramref name="column"/>, or hides it without a column or such a lane.</summary>
    public static void Cover(RectTransform marker, RectTransform lanes, int? column)
    {
        var shown = column is { } c && c >= 0 && c < lanes.Node.Children.Count;
        marker.Node.SetActive(shown);
        if (!shown || marker.Node.Parent is not { } parent)
        {
            return;
        }
        var lane = UiSystem.RectOf(lanes.Node.Children[column!.Value]);
        var within = UiSystem.RectOf(parent);
        marker.AnchorMin = System.Numerics.Vector2.Zero;
        marker.AnchorMax = System.Numerics.Vector2.Zero;
        marker.Pivot = System.Numerics.Vector2.Zero;
        marker.AnchoredPosition = lane.Min - within.Min;
        marker.SizeDelta = lane.Size;
    }
}
