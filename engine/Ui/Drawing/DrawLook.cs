using System.Numerics;

namespace Engine.Ui.Drawing;

/// <summary>
/// What the nodes above one being drawn do to its drawing: a uniform scale and a move (point p is drawn at
/// p * Scale + Offset), and an alpha factor. Layout never sees it.
/// </summary>
internal readonly record struct DrawLook(float Scale, Vector2 Offset, float Alpha)
{
    public static readonly DrawLook None = new(1f, Vector2.Zero, 1f);

    public bool IsInvisible => Alpha <= 0f;

    /// <summary>This look followed, inside, by a scale about <paramref name="pivot"/> and a move.</summary>
    public DrawLook Then(Vector2 pivot, float scale, Vector2 translation) =>
        this with { Scale = Scale * scale, Offset = (((pivot * (1f - scale)) + translation) * Scale) + Offset };

    public DrawLook Faded(float alpha) => this with { Alpha = Alpha * Math.Clamp(alpha, 0f, 1f) };

    public Rect Apply(Rect rect) => new((rect.X * Scale) + Offset.X, (rect.Y * Scale) + Offset.Y, rect.Width * Scale, rect.Height * Scale);

    public Color Apply(Color color) => Alpha >= 1f ? color : color with { A = (byte)MathF.Round(color.A * Alpha) };
}
