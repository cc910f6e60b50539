/*
 * Checks how a 720 x 1280 canvas is fitted into a window: one scale for both axes, the smaller of
 * the two ratios, and the viewport centred between bars. The resulting box converts between window
 * points, with y down, and canvas points, with y up. It is plain arithmetic, so no scene or host
 * is needed.
 */
using System.Numerics;
using Engine.Ui.Layout;

namespace Engine.Tests.Ui;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(720, 1280);

    [Fact]
    public void Wide_window_gets_bars_left_and_right()
    {
        var box = Letterbox.Fit(Canvas, new Vector2(1920, 1080));

        // The height limits: 1080 / 1280 = 0.84375 is less than 1920 / 720, and 720 x 0.84375
        // gives the width of 607.5.
        Assert.Equal(1080f / 1280f, box.Scale, 5);
        var (left, top, width, height) = box.Viewport;
        Assert.Equal((1920 - 607.5f) / 2, left, 3);
        Assert.Equal(0, top, 3);
        Assert.Equal(607.5f, width, 3);
        Assert.Equal(1080, height, 3);
    }

    [Fact]
    public void Narrow_window_gets_bars_above_and_below()
    {
        var box = Letterbox.Fit(Canvas, new Vector2(360, 1000));

        // The width limits: 360 / 720 = 0.5. The height is then 640, and the 360 left over splits
        // into two bars of 180.
        Assert.Equal(0.5f, box.Scale, 5);
        var (left, top, width, height) = box.Viewport;
        Assert.Equal(0, left, 3);
        Assert.Equal(180, top, 3);
        Assert.Equal(360, width, 3);
        Assert.Equal(640, height, 3);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(360, 1000)]
    public void Window_points_map_to_canvas_points_with_y_up(float windowWidth, float windowHeight)
    {
        var box = Letterbox.Fit(Canvas, new Vector2(windowWidth, windowHeight));
        var (left, top, width, height) = box.Viewport;

        // The top-left corner of the viewport is the canvas's top-left: x 0, y 1280.
        AssertClose(new Vector2(0, 1280), box.ToCanvas(new Vector2(left, top)));
        AssertClose(new Vector2(720, 0), box.ToCanvas(new Vector2(left + width, top + height)));
        AssertClose(new Vector2(100, 200), box.ToCanvas(box.ToWindow(new Vector2(100, 200))));
        Assert.True(box.OnCanvas(new Vector2(left + (width / 2), top + (height / 2))));
    }

    [Fact]
    public void Points_on_the_bars_are_off_the_canvas()
    {
        // The left bar ends at x 656.25, so x 10 is on it. In the narrow window the viewport ends
        // at y 820, above 990.
        Assert.False(Letterbox.Fit(Canvas, new Vector2(1920, 1080)).OnCanvas(new Vector2(10, 540)));
        Assert.False(Letterbox.Fit(Canvas, new Vector2(360, 1000)).OnCanvas(new Vector2(180, 990)));
    }

    [Fact]
    public void Minimised_window_maps_nothing()
    {
        var box = Letterbox.Fit(Canvas, Vector2.Zero);

        Assert.Equal(0, box.Scale);
        // The empty viewport's corner is this very point, and it still must not count as on the
        // canvas.
        Assert.False(box.OnCanvas(Vector2.Zero));
    }

    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }
}
