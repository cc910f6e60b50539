/*
 * Checks which parts of a shape can be skipped because a later one covers them, and where a
 * shape's inside is plain fill. Measure takes the commands in drawing order; Visible and IsHidden
 * are then asked by index into that list, so Measure has to come first. The tests do not expect
 * exact parts: they walk a fine grid of points and judge each by Distance, worked out here apart
 * from HiddenAreas. A cut may be smaller than possible, but must not take a point that would show.
 */
using Engine.Desktop.Rendering;
using Engine.Ui.Drawing;

namespace Desktop.Tests.Rendering;

[Collection(InProcessCollection.Name)]
public class HiddenAreasTests
{
    // A window pixel in canvas units, as at the game's usual scale.
    private const float Margin = 1.4f;

    /// <summary>
    /// Alpha 255 is what lets a fill cover something; at 144 what lies behind shows through.
    /// </summary>
    private static readonly Color Opaque = new(20, 30, 60, 255);
    private static readonly Color SeeThrough = new(20, 30, 60, 144);
    private static readonly DrawCommand Column = Shape(new Rect(100, 100, 90, 300), Opaque, radius: 10);

    public static TheoryData<string, DrawCommand, DrawCommand, bool> Covers => new()
    {
        { "an opaque cell with an opaque outline on the column", Column, Shape(new Rect(105, 110, 80, 80), Opaque, 16, Opaque, 4), true },
        { "a see-through cell", Column, Shape(new Rect(105, 110, 80, 80), SeeThrough, 16, Opaque, 4), false },
        { "an opaque cell with a see-through outline", Column, Shape(new Rect(105, 110, 80, 80), Opaque, 16, SeeThrough, 4), true },
        { "a circle covers nothing", Column, Shape(new Rect(105, 110, 80, 80), Opaque, shape: ImageShape.Circle), false },
        { "a cell wider than the column and rounder than its half", Column, Shape(new Rect(80, 150, 200, 60), Opaque, 90), true },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void An_earlier_shape_is_cut_only_where_a_later_one_surely_covers_it(string what, DrawCommand earlier, DrawCommand later, bool cuts)
    {
        var hidden = new HiddenAreas();
        hidden.Measure([earlier, later], Margin);
        var area = AreaOf(earlier);

        // The parts of the earlier shape still to be drawn, as boxes that must not overlap: a
        // point in two of them would be drawn twice.
        var parts = hidden.Visible(0, area, null);

        var lost = 0;
        foreach (var (x, y) in Grid(area))
        {
            var drawn = parts.Count(p => Inside(p, x, y));
            Assert.True(drawn <= 1, $"{what}: ({x}, {y}) is drawn twice");
            if (drawn == 0)
            {
                lost++;
                // Left out only where the later shape's own colours, past its anti-aliasing, cover the point.
                var outline = later.OutlineColor.A == 255 ? 0f : later.OutlineWidth;
                // Distance is negative inside, so a skipped point must lie deep enough. Under an
                // opaque outline 1.4 units will do; a see-through outline 4 wide shows what is
                // behind it, so 5.4 are needed. The small addition allows for float rounding.
                Assert.True(Distance(later, x, y) <= -(Margin + outline) + 1e-3f, $"{what}: ({x}, {y}) left out but shows");
            }
        }
        Assert.True(cuts == (lost > 0), $"{what}: {lost} points left out");
        // The column is larger than any of the later shapes, so some of it must remain.
        Assert.False(hidden.IsHidden(0, area), what);
        // Nothing after the later shape covers it.
        Assert.Equal([AreaOf(later)], hidden.Visible(1, AreaOf(later), null));
    }

    [Fact]
    public void A_hole_is_left_out_of_the_parts_and_a_shape_under_a_larger_one_is_hidden_whole()
    {
        var cell = Shape(new Rect(105, 150, 80, 80), Opaque, 16, Opaque, 4);
        var hidden = new HiddenAreas();
        // The order is turned round here: the cell comes first and the column covers it. The
        // cell's area starts at 103.6, which is 3.6 inside the column's left edge and so past the
        // margin of 1.4.
        hidden.Measure([cell, Column], Margin);
        var hole = new Box(120, 200, 170, 300);

        Assert.Empty(hidden.Visible(0, AreaOf(cell), null));
        Assert.True(hidden.IsHidden(0, AreaOf(cell)));
        var parts = hidden.Visible(1, AreaOf(Column), hole);
        foreach (var (x, y) in Grid(AreaOf(Column)))
        {
            // Points in the hole belong to no part and all others to exactly one, so the parts
            // leave neither gaps nor overlaps around it.
            Assert.Equal(Inside(hole, x, y) ? 0 : 1, parts.Count(p => Inside(p, x, y)));
        }
    }

    public static TheoryData<string, DrawCommand, bool> Insides => new()
    {
        { "a column", Column, true },
        { "square corners", Shape(new Rect(0, 0, 200, 100), Opaque), true },
        { "an outline and round corners", Shape(new Rect(0, 0, 200, 160), Opaque, 22, SeeThrough, 4), true },
        { "corners rounder than the half", Shape(new Rect(0, 0, 300, 80), Opaque, 60, Opaque, 3), true },
        { "too small to pay", Shape(new Rect(0, 0, 80, 80), Opaque, 16, Opaque, 4), false },
        { "a see-through fill", Shape(new Rect(0, 0, 200, 100), SeeThrough), false },
        { "a circle", Shape(new Rect(0, 0, 200, 200), Opaque, shape: ImageShape.Circle), false },
    };

    [Theory]
    [MemberData(nameof(Insides))]
    public void The_inside_lies_where_every_pixel_is_the_fill(string what, DrawCommand command, bool hasInside)
    {
        // Null means there is no such box: the shape is see-through, not a rectangle, or too small
        // to be worth splitting.
        var inside = HiddenAreas.Inside(in command, Margin);

        Assert.True(hasInside == inside.HasValue, what);
        if (inside is { } box)
        {
            // The distance is convex: the box's corners are its points nearest the edge.
            foreach (var (x, y) in new[] { (box.Left, box.Bottom), (box.Left, box.Top), (box.Right, box.Bottom), (box.Right, box.Top) })
            {
                // Here the outline's width counts whatever its alpha, since the inside must be
                // fill alone.
                Assert.True(Distance(command, x, y) <= -(Margin + command.OutlineWidth) + 1e-3f, $"{what}: ({x}, {y})");
            }
        }
    }

    private static DrawCommand Shape(Rect rect, Color fill, float radius = 0, Color outline = default, float outlineWidth = 0, ImageShape shape = ImageShape.Rectangle) =>
        DrawCommand.ForShape(rect, shape, fill, radius, outline, outlineWidth, null);

    /// <summary>
    /// The rectangle grown by the margin on each side, to take in its soft edge: the column gives
    /// 98.6 to 191.4 across and 98.6 to 401.4 up.
    /// </summary>
    private static Box AreaOf(DrawCommand command) =>
        new(command.Rect.X - Margin, command.Rect.Y - Margin, command.Rect.Max.X + Margin, command.Rect.Max.Y + Margin);

    // The shader's distance to a rounded rectangle's edge, negative inside.
    private static float Distance(DrawCommand command, float x, float y)
    {
        var rect = command.Rect;
        float halfX = rect.Width / 2, halfY = rect.Height / 2;
        // A radius beyond half the shorter side is cut to it: 90 on a shape 200 by 60 becomes 30.
        var radius = Math.Min(command.CornerRadius, Math.Min(halfX, halfY));
        float qx = Math.Abs(x - rect.Center.X) - halfX + radius, qy = Math.Abs(y - rect.Center.Y) - halfY + radius;
        // The root measures from a corner's centre and the minimum handles points nearer a
        // straight side. At the column's centre qx is -45 + 10 = -35 and qy -140, so the result is
        // -35 - 10 = -45, half its width.
        return MathF.Sqrt((Math.Max(qx, 0) * Math.Max(qx, 0)) + (Math.Max(qy, 0) * Math.Max(qy, 0))) + Math.Min(Math.Max(qx, qy), 0) - radius;
    }

    /// <summary>
    /// Left and bottom belong to the box, right and top do not, so a point on the edge between two
    /// parts counts once.
    /// </summary>
    private static bool Inside(Box box, float x, float y) => x >= box.Left && x < box.Right && y >= box.Bottom && y < box.Top;

    private static IEnumerable<(float X, float Y)> Grid(Box area)
    {
        // Steps of 0.7 are half the margin, fine enough to meet strips a window pixel wide.
        for (var x = area.Left + 0.25f; x < area.Right; x += 0.7f)
        {
            for (var y = area.Bottom + 0.25f; y < area.Top; y += 0.7f)
            {
                yield return (x, y);
            }
        }
    }
}
