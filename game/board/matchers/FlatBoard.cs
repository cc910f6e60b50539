namespace Ostrel.GameCore.BoardCore.BoardElement.Matchers;

/// <summary>
/// A copy of a board's columns in one array, column after column, with an empty slot around the board on
/// every side: a slot's neighbours are one step away (±1 below and above, ±<see cref="Stride"/> left and
/// right) and a neighbour that is empty or off the board reads as no piece, so the search needs no bounds
/// tests. The copy is made again only when the board's revision has moved on.
/// </summary>
internal sealed class FlatBoard
{
    // Wrapped so that filling the copy stores into a struct field: a store into an array of the (abstract)
    // base class is checked against the array's type, and the copy makes 50 of them.
    private Slot[] _pieces = [];
    private (long Board, long Changes) _revision;
    private int _width;
    private int _height;

    /// <summary>Slots from one column to the next.</summary>
    public int Stride { get; private set; }

    /// <summary>The number of slots, border included.</summary>
    public int Size { get; private set; }

    public ABoardElement? this[int slot] => _pieces[slot].Piece;

    /// <summary>Makes this a copy of <paramref name="board"/> as it is now, unless it is one already.</summary>
    public void Follow(ABoard board)
    {
        if (board.Revision == _revision)
        {
            return;
        }
        _width = board.Width;
        // A board without columns has no height to read.
        _height = _width > 0 ? board.Height : 0;
        Stride = _height + 2;
        Size = (_width + 2) * Stride;
        if (_pieces.Length < Size)
        {
            _pieces = new Slot[Size];
        }
        else
        {
            Array.Clear(_pieces, 0, Size);
        }
        for (var x = 0; x < _width; x++)
        {
            var count = board.GetTotalElementsAtColumn(x);
            for (var y = 0; y < count; y++)
            {
                _pieces[SlotOf(x, y)].Piece = board.GetElemntAt(x, y);
            }
        }
        _revision = board.Revision;
    }

    public int SlotOf(int x, int y) => ((x + 1) * Stride) + y + 1;

    /// <summary>
    /// The slot of <paramref name="element"/>: where it was last found if it still stands there, otherwise
    /// where the board finds it (which fails for a piece that is not on the board).
    /// </summary>
    public int Locate(ABoard board, ABoardElement element)
    {
        var hint = element.PlaceHint;
        if (hint.x >= 0 && hint.x < _width && hint.y >= 0 && hint.y < _height)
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

    private struct Slot
    {
        public ABoardElement? Piece;
    }
}
