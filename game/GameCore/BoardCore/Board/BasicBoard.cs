using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.Logging;

namespace Ostrel.GameCore.BoardCore.Board;

public class BasicBoard : ABoard
{
    public BasicBoard(int width, int height)
        : base(width, height)
    {
    }

    public BasicBoard(int width, int height, IReadOnlyList<IReadOnlyList<ABoardElement?>> initialGridElements)
        : base(width, height, initialGridElements)
    {
    }

    public override bool ThrowAtColumn(ABoardElement? element, int col)
    {
        if (element is null)
        {
            throw new InvalidOperationException("Element throwed to the board is null");
        }
        if (col < 0 || col >= Width)
        {
            throw new InvalidOperationException($"Board has not column {col}. Board only has {Width} columns");
        }
        if (IsColumnFull(col))
        {
            return false;
        }
        _grid[col].Add(element);
        ColumnsChanged();
        element.PlaceHint = new Coordinates(col, _grid[col].Count - 1);
        _matchHandler.Queue(element);
        _boardElementCounter.Increase(element);
        NotifyBoardHasChanged();
        return true;
    }

    // Pieces move only down their own column (when a piece below leaves), so the column of the place a piece
    // was last found at is searched first, from that place down, then above it; only a piece not found there
    // makes the whole board be scanned. The place is kept on the piece, so a lookup needs no table; it is
    // only a hint, always checked against this board's columns (a piece on two boards has one hint).
    public override Coordinates GetElementCoord(ABoardElement element)
    {
        var hint = element.PlaceHint;
        if (hint.x >= 0 && hint.x < _grid.Count)
        {
            var column = _grid[hint.x];
            var from = Math.Min(hint.y, column.Count - 1);
            for (var y = from; y >= 0; y--)
            {
                if (ReferenceEquals(column[y], element))
                {
                    return Remember(element, new Coordinates(hint.x, y));
                }
            }
            for (var y = from + 1; y < column.Count; y++)
            {
                if (ReferenceEquals(column[y], element))
                {
                    return Remember(element, new Coordinates(hint.x, y));
                }
            }
        }
        for (var x = 0; x < _grid.Count; x++)
        {
            var column = _grid[x];
            for (var y = 0; y < column.Count; y++)
            {
                if (ReferenceEquals(column[y], element))
                {
                    return Remember(element, new Coordinates(x, y));
                }
            }
        }
        throw new InvalidOperationException("Element not found on board");
    }

    private static Coordinates Remember(ABoardElement element, Coordinates place)
    {
        element.PlaceHint = place;
        return place;
    }

    /// <summary>
    /// Keeps the first <see cref="ABoard.Height"/> cells of the first <see cref="ABoard.Width"/> given columns.
    /// Empty cells are dropped and the pieces above them settle down, so every occupied slot holds a piece.
    /// </summary>
    protected override void InitializeElements(IReadOnlyList<IReadOnlyList<ABoardElement?>> initialGridElements)
    {
        var columns = Math.Min(initialGridElements.Count, Width);
        for (var i = 0; i < columns; i++)
        {
            var given = initialGridElements[i];
            var cells = Math.Min(given.Count, Height);
            var sawEmpty = false;
            var settled = false;
            for (var row = 0; row < cells; row++)
            {
                var element = given[row];
                if (element is null)
                {
                    sawEmpty = true;
                    continue;
                }
                settled |= sawEmpty;
                _grid[i].Add(element);
            }
            if (settled)
            {
                Log.Warning($"[BasicBoard] Column {i} has empty cells below pieces; the pieces above settle down");
            }
        }
    }

    protected override IBoardMatchHandler InitializeMatchHandler() => new BasicBoardMatchHandler();
}
