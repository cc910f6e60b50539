namespace Engine.Ui.Drawing;

/// <summary>Where content sits inside a rectangle: a vertical band (upper, middle, lower) and a horizontal one.</summary>
public enum Alignment
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public static class AlignmentExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this Alignment alignment) => ((int)alignment % 3) * 0.5f;

    /// <summary>0 for lower, 0.5 for middle, 1 for upper (y grows upwards).</summary>
    public static float Vertical(this Alignment alignment) => (2 - ((int)alignment / 3)) * 0.5f;

    /// <summary>The rectangle of <paramref name="width"/> by <paramref name="height"/> placed inside <paramref name="area"/> as the alignment says.</summary>
    public static Rect Place(this Alignment alignment, Rect area, float width, float height) => new(
        area.X + ((area.Width - width) * alignment.Horizontal()),
        area.Y + ((area.Height - height) * alignment.Vertical()),
        width,
        height);
}
