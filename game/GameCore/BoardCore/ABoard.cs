using System.Runtime.InteropServices;
using Engine.Hosting;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore;

/// <summary>
/// A row of columns of pieces; a column is a gapless stack, bottom first, that holds at most
/// <see cref="Height"/> pieces. The board counts its pieces per kind and owns its match handler.
/// </summary>
public abstract class ABoard
{
    protected readonly List<List<ABoardElement>> _grid;
    protected readonly BoardElementsCounter _boardElementCounter;
    protected readonly IBoardMatchHandler _matchHandler;
    private readonly int _columnCapacity;

    [ProcessConstant("ids need only be unique within the process")]
    private static long _lastId;
    private readonly long _id = Interlocked.Increment(ref _lastId);
    private long _changes;

    public event Action? OnBoardChange;

    public event Action? OnBoardEmptied;

    public event Action<Type>? OnElementFinished;

    protected ABoard(int width, int height)
    {
        _columnCapacity = height;
        _grid = new List<List<ABoardElement>>(width);
        for (var i = 0; i < width; i++)
        {
            _grid.Add(new List<ABoardElement>(height));
        }
        _matchHandler = InitializeMatchHandler();
        // A board made without starting columns still counts what is thrown at it.
        _boardElementCounter = new BoardElementsCounter();
        _boardElementCounter.OnBoardEmptied += BoardEmptied;
        _boardElementCounter.OnElementFinished += ElementFinished;
    }

    protected ABoard(int width, int height, IReadOnlyList<IReadOnlyList<ABoardElement?>> initialGridElements)
        : this(width, height)
    {
        InitializeElements(initialGridElements);
        ColumnsChanged();
        _boardElementCounter.Initializate(_grid);
    }

    public int Width => _grid.Count;

    /// <summary>
    /// This board and how often its columns have changed: equal revisions mean the same board with the same
    /// columns, which is what a copy of the columns needs to know that it is still right.
    /// </summary>
    internal (long Board, long Changes) Revision => (_id, _changes);

    /// <summary>The capacity of a column; out of range on a board with no columns.</summary>
    public int Height => _grid.Count > 0
        ? _columnCapacity
        : throw new ArgumentOutOfRangeException(nameof(Height), "The board has no columns.");

    public Coordinates GetBounds() => new(Width, Height);

    public ABoardElement GetElemntAt(int col, int row) => _grid[col][row];

    public ABoardElement GetElemntAt(Coordinates coords) => _grid[coords.x][coords.y];

    public int GetTotalElementsAtColumn(int column)
    {
        if (column < 0 || column >= Width)
        {
            throw new InvalidOperationException($"Column {column} out of bounds");
        }
        return _grid[column].Count;
    }

    /// <summary>True exactly when the slot is occupied, not merely inside a column's capacity.</summary>
    public bool IsBetweenBounds(int x, int y) => x >= 0 && x < Width && y >= 0 && y < _grid[x].Count;

    public abstract bool ThrowAtColumn(ABoardElement? element, int col);

    public abstract Coordinates GetElementCoord(ABoardElement element);

    /// <summary>Takes a piece out of its column (the pieces above move down one row), then uncounts it.</summary>
    public void Remove(ABoardElement element)
    {
        var coords = GetElementCoord(element);
        _grid[coords.x].RemoveAt(coords.y);
        ColumnsChanged();
        _boardElementCounter.Decrease(element);
    }

    public bool AttemptMatch() => _matchHandler.AttemptMatch();

    /// <summary>
    /// Puts the board back in place to the columns of <paramref name="heights"/> (from the left) holding
    /// <paramref name="pieces"/> (column after column, each from the bottom), as a board made from them stands:
    /// the pieces counted anew, nothing queued for a pass, no signal raised. The level solver plays many
    /// positions on one board rather than making one per position.
    /// </summary>
    /// <exception cref="ArgumentException">More columns than the board has, a column over its capacity, or fewer pieces than the heights hold.</exception>
    public void ResetColumns(ReadOnlySpan<ABoardElement> pieces, ReadOnlySpan<int> heights)
    {
        if (heights.Length > Width)
        {
            throw new ArgumentException($"The board has {Width} columns, not {heights.Length}.", nameof(heights));
        }
        var at = 0;
        for (var x = 0; x < Width; x++)
        {
            var count = x < heights.Length ? heights[x] : 0;
            if (count < 0 || count > _columnCapacity)
            {
                throw new ArgumentException($"Column {x} holds 0 to {_columnCapacity} pieces, not {count}.", nameof(heights));
            }
            if (at + count > pieces.Length)
            {
                throw new ArgumentException($"The columns hold more than the {pieces.Length} pieces given.", nameof(pieces));
            }
            // Copied as a block: a store into the list one piece at a time checks each piece's class.
            var column = _grid[x];
            CollectionsMarshal.SetCount(column, count);
            pieces.Slice(at, count).CopyTo(CollectionsMarshal.AsSpan(column));
            at += count;
        }
        ColumnsChanged();
        _boardElementCounter.Recount(pieces[..at]);
        _matchHandler.Clear();
    }

    public void NotifyBoardHasChanged() => OnBoardChange?.Invoke();

    protected abstract void InitializeElements(IReadOnlyList<IReadOnlyList<ABoardElement?>> initialGridElements);

    protected abstract IBoardMatchHandler InitializeMatchHandler();

    protected bool IsColumnFull(int col) => _grid[col].Count >= _columnCapacity;

    /// <summary>To be called after every change of <see cref="_grid"/>.</summary>
    protected void ColumnsChanged() => _changes++;

    private void BoardEmptied()
    {
        var state = LevelStateScope.Current;
        if (state.CurrentGameStatus != GameStatus.LOST)
        {
            state.CurrentGameStatus = GameStatus.VICTORY;
        }
        OnBoardEmptied?.Invoke();
    }

    private void ElementFinished(Type kind) => OnElementFinished?.Invoke(kind);
}
