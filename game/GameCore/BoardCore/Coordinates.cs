namespace Ostrel.GameCore.BoardCore;

/// <summary>
/// A board slot: x is the column from the left, y the row from the bottom, both from 0. Also carries a
/// board's bounds (x = width, y = height).
/// </summary>
public readonly record struct Coordinates(int x, int y)
{
    public override string ToString() => $"({x}, {y})";
}
