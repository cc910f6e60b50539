using System.Numerics;
using Engine.Ui.Drawing;

namespace Engine.Ui.Layout;

/// <summary>
/// A canvas of a fixed size scaled to fit a window, keeping its proportions, centred with bars on the two
/// free sides. Window points are pixels from the window's top-left, y down; canvas points are y up.
/// </summary>
public readonly record struct Letterbox(Vector2 CanvasSize, Vector2 WindowSize, float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 canvasSize, Vector2 windowSize)
    {
        if (canvasSize.X <= 0 || canvasSize.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasSize), canvasSize, "A canvas needs a positive size.");
        }
        var scale = MathF.Max(0f, MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y));
        var offset = (windowSize - (canvasSize * scale)) / 2f;
        return new Letterbox(canvasSize, windowSize, scale, offset);
    }

    /// <summary>Where the canvas lands in the window: left, top, width, height in window pixels.</summary>
    public (float Left, float Top, float Width, float Height) Viewport =>
        (Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);

    public Vector2 ToCanvas(Vector2 windowPoint) => Scale <= 0
        ? new Vector2(float.NaN)
        : new Vector2((windowPoint.X - Offset.X) / Scale, CanvasSize.Y - ((windowPoint.Y - Offset.Y) / Scale));

    public Vector2 ToWindow(Vector2 canvasPoint) =>
        new(Offset.X + (canvasPoint.X * Scale), Offset.Y + ((CanvasSize.Y - canvasPoint.Y) * Scale));

    /// <summary>True when the window point lies on the canvas, not on a bar.</summary>
    public bool OnCanvas(Vector2 windowPoint) => new Rect(0, 0, CanvasSize.X, CanvasSize.Y).Contains(ToCanvas(windowPoint));
}
