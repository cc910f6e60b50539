using System.Numerics;
using Engine.Ui.Drawing;
using Engine.Ui.Layout;

namespace Engine.Tests.Ui;

public class RectMathTests
{
    private static readonly Rect Parent = new(100, 50, 400, 600);

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        // Anchored at the bottom-left corner, pivot there too: the position is the corner's offset.
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(80, 40), new Rect(110, 70, 80, 40) },
        // Anchored at the top-right corner with the pivot at the centre.
        { Vector2.One, Vector2.One, new(0.5f, 0.5f), new(-50, -30), new(60, 20), new Rect(420, 610, 60, 20) },
        // Pivot at the centre, anchored at the parent's centre: centred.
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new Rect(250, 300, 100, 100) },
        // Stretched on both axes with a margin of 10 all round.
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(110, 60, 380, 580) },
        // Stretched across the bottom quarter; the pivot's offset moves it up by 5.
        { Vector2.Zero, new(1, 0.25f), new(0.5f, 0), new(0, 5), new(0, 0), new Rect(100, 55, 400, 150) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Places_the_rectangle_in_its_parent(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Rect expected)
    {
        var rect = RectMath.Place(Parent, anchorMin, anchorMax, pivot, position, sizeDelta);

        Assert.Equal(expected.X, rect.X, 3);
        Assert.Equal(expected.Y, rect.Y, 3);
        Assert.Equal(expected.Width, rect.Width, 3);
        Assert.Equal(expected.Height, rect.Height, 3);
    }

    [Theory]
    [InlineData(400, 0, 0, 420, 420)]
    [InlineData(400, 0, 1, 420, 20)]
    [InlineData(400, 0.25f, 0.75f, 100, -100)]
    public void SizeDelta_makes_up_the_size_beyond_the_anchor_span(float parentSize, float anchorMin, float anchorMax, float size, float expected) =>
        Assert.Equal(expected, RectMath.SizeDeltaFor(parentSize, anchorMin, anchorMax, size), 3);
}
