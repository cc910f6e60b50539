using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardCore;

/// <summary>
/// A copy of a board's columns in one array, column after column, with an empty slot around the board on
/// every side: a slot's neighbours are one step away (±1 below and above, ±<see cref="Stride"/> left and
/// right), and a neighbour that is empty or off the board reads as no piece, so walking the board needs no
/// bounds tests. The matcher and the match pass share one copy per thread, made again only when the board's
/// revision has moved on.
/// </summary>
internal sealed class FlatBoard
{
    // Per thread: the level solver plays copies of the level on a worker thread.
    [ThreadStatic]
    private static FlatBoard? t_copy;

    // Wrapped so that filling the copy stores into a struct field: a store into an array of the (abstract)
    // base class is checked against the array's type, and the copy makes 50 of them.
    private Slot[] _pieces = [];
    private (long Board, long Changes) _revision;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Slots from one column to the next.</summary>
    public int Stride { get; private set; }

    /// <summary>The number of slots, border included.</summary>
    public int Size { get; private set; }

    /// <summary>The piece in <paramref name="slot"/>; null for an empty slot or the border.</summary>
    public ABoardElement? this[int slot] => _pieces[slot].Piece;

    /// <summary>This thread's copy of <paramref name="board"/> as it is now.</summary>
    public static FlatBoard Of(ABoard board)
    {
        var copy = t_copy ??= new FlatBoard();
        copy.Follow(board);
        return copy;
    }

    public int SlotOf(int x, int y) => ((x + 1) * Stride) + y + 1;

    public int ColumnOf(int slot) => (slot / Stride) - 1;

    public int RowOf(int slot) => (slot % Stride) - 1;

    /// <summary>
    /// The slot of <paramref name="element"/>: where it was last found if it still stands there, otherwise
    /// where the board finds it (which fails for a piece that is not on the board).
    /// </summary>
    public int Locate(ABoard board, ABoardElement element)
    {
        var hint = element.PlaceHint;
        if (hint.x >= 0 && hint.x < Width && hint.y >= 0 && hint.y < Height)
        {
            var slot = SlotOf(hint.x, hint.y);
            if (ReferenceEquals(_pieces[slot].Piece, element))
            {
                return slot;
            }
        }
        var (x, y) = board.GetElementCoord(element);
        return SlotOf(x, y);
    }

    private void Follow(ABoard board)
    {
        if (board.Revision == _revision)
        {
            return;
        }
        Width = board.Width;
        // A board without columns has no height to read.
        Height = Width > 0 ? board.Height : 0;
        Stride = Height + 2;
        Size = (Width + 2) * Stride;
        if (_pieces.Length < Size)
        {
            _pieces = new Slot[Size];
        }
        else
        {
            Array.Clear(_pieces, 0, Size);
        }
        for (var x = 0; x < Width; x++)
        {
            var count = board.GetTotalElementsAtColumn(x);
            for (var y = 0; y < count; y++)
            {
                _pieces[SlotOf(x, y)].Piece = board.GetElemntAt(x, y);
            }
        }
        _revision = board.Revision;
    }

    private struct Slot
    {
        public ABoardElement? Piece;
    }
}
