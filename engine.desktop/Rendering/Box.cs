namespace Engine.Desktop.Rendering;

/// <summary>
/// A rectangle in canvas units (y up) kept as its four edges, so that boxes cut from one another share their
/// edges exactly and their quads meet without a seam or a pixel drawn twice.
/// </summary>
internal readonly record struct Box(float Left, float Bottom, float Right, float Top)
{
    public bool IsEmpty => Right <= Left || Top <= Bottom;

    public Box Union(Box other) =>
        new(Math.Min(Left, other.Left), Math.Min(Bottom, other.Bottom), Math.Max(Right, other.Right), Math.Max(Top, other.Top));

    public bool Contains(Box inner) => inner.Left >= Left && inner.Bottom >= Bottom && inner.Right <= Right && inner.Top <= Top;
}
