/*
 * Checks how anchors, size delta and anchored position make up a rectangle inside its parent, up
 * to the 720 x 1280 canvas. The rule behind the numbers is that a size is the parent's size times
 * the anchor span, plus the size delta. The tests read rectangles straight after setting values,
 * without stepping the host, so a read has to reflect the current values.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Layout;

namespace Engine.Tests.Ui;

public class RectTransformTests : UiScene
{
    /// <summary>
    /// For anchors 0.25 and 0.75 the span is half of 400, or 200, so a size of 300 needs a delta of
    /// 100; a full span of 400 needs 300 - 400 = -100.
    /// </summary>
    [Theory]
    // Anchors together at a corner: the size delta is the size.
    [InlineData(0f, 0f, Axis.Horizontal, 420f, 420f)]
    [InlineData(1f, 1f, Axis.Vertical, 840f, 840f)]
    // Stretched across the 400 x 600 parent: the size delta is what the size exceeds the parent's span by.
    [InlineData(0f, 1f, Axis.Horizontal, 300f, -100f)]
    [InlineData(0f, 1f, Axis.Vertical, 300f, -300f)]
    [InlineData(0.25f, 0.75f, Axis.Horizontal, 300f, 100f)]
    public void SetSizeWithCurrentAnchors_keeps_the_anchors(float anchorMin, float anchorMax, Axis axis, float size, float expectedDelta)
    {
        var parent = Box(CanvasNode, "Parent", 0, 0, 400, 600);
        var rect = new Node("Child", parent.Node).AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(anchorMin);
        rect.AnchorMax = new Vector2(anchorMax);
        // Taken before the call, to show afterwards that sizing one axis leaves the other one's
        // delta exactly as it was.
        var otherDelta = rect.SizeDelta.Get(axis == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal);

        rect.SetSizeWithCurrentAnchors(axis, size);

        Assert.Equal(size, rect.Size.Get(axis), 3);
        Assert.Equal(expectedDelta, rect.SizeDelta.Get(axis), 3);
        Assert.Equal(otherDelta, rect.SizeDelta.Get(axis == Axis.Horizontal ? Axis.Vertical : Axis.Horizontal));
        Assert.Equal(new Vector2(anchorMin), rect.AnchorMin);
        Assert.Equal(new Vector2(anchorMax), rect.AnchorMax);
    }

    [Fact]
    public void Board_frame_fits_the_board_and_cells_sit_at_their_centres()
    {
        // The board view's arithmetic: cells of 80 x 80, an offset of (10, 20), a board of 5 x 10.
        var frame = new Node("Board", CanvasNode).AddComponent<RectTransform>();
        frame.AnchoredPosition = new Vector2(0, 40);
        var container = new Node("Elements", frame.Node).AddComponent<RectTransform>();
        // Stretched over the frame with no size delta, the container has the frame's rectangle and
        // follows its size, so cell positions can be counted from its lower-left corner.
        container.AnchorMin = Vector2.Zero;
        container.AnchorMax = Vector2.One;
        container.SizeDelta = Vector2.Zero;
        Vector2 cell = new(80, 80), offset = new(10, 20);

        frame.SetSizeWithCurrentAnchors(Axis.Horizontal, (2 * offset.X) + (cell.X * 5));
        frame.SetSizeWithCurrentAnchors(Axis.Vertical, (2 * offset.Y) + (cell.Y * 10));
        var element = new Node("Element", container.Node).AddComponent<RectTransform>();
        element.SizeDelta = new Vector2(70, 70);
        element.AnchorMin = element.AnchorMax = Vector2.Zero;
        // Column 2, row 0: x = 160 + 10 + 40 = 210 and y = 0 + 20 + 40 = 60. The half cell makes
        // this the cell's centre, where the element's pivot goes.
        element.AnchoredPosition = new Vector2((cell.X * 2) + offset.X + (cell.X / 2), (cell.Y * 0) + offset.Y + (cell.Y / 2));

        Assert.Equal(new Vector2(420, 840), frame.Size);
        Assert.Equal(new Vector2(210, 60), element.AnchoredPosition);
        Assert.Equal(new Vector2(210, 60), element.Rect.Center - container.Rect.Min);
        // The frame stays centred on the 720 x 1280 canvas, 40 above the middle.
        Assert.Equal(new Vector2(150, 260), frame.Rect.Min);
        Assert.Equal(new Vector2(150 + 210, 260 + 60), element.Rect.Center);
    }

    [Fact]
    public void A_node_without_a_rectangle_fills_its_parent()
    {
        var parent = Box(CanvasNode, "Parent", 10, 20, 300, 200);
        // Has no RectTransform, so Child is placed against Parent's rectangle: 10 + 5 and 20 + 5.
        var group = new Node("Group", parent.Node);
        var child = Box(group, "Child", 5, 5, 10, 10);

        Assert.Equal(parent.Rect, UiSystem.RectOf(group));
        Assert.Equal(new Vector2(15, 25), child.Rect.Min);
        Assert.Equal(UiSystem.ScreenRect, UiSystem.RectOf(CanvasNode));
    }
}
