namespace Ostrel.Levels;

/// <summary>
/// The positions a search has kept, in the order kept, each once: its <see cref="PositionCode"/> in one
/// shared byte array, the position it was reached from and the column thrown at. A position is known by its
/// index; a code is written into <see cref="Next"/> and then kept by <see cref="Add"/> unless an equal code
/// is kept already.
/// </summary>
internal sealed class PositionStore
{
    // Small at first: the generator and the daily puzzle solve many levels of a few positions.
    private byte[] _codes = new byte[1024];
    private int _used;
    private Entry[] _entries = new Entry[64];
    private readonly HashSet<int> _seen;

    public PositionStore() => _seen = new HashSet<int>(new CodeComparer(this));

    public int Count { get; private set; }

    /// <summary>Room for the next position's code, after the last one kept.</summary>
    public Span<byte> Next
    {
        get
        {
            if (_codes.Length - _used < PositionCode.MAX_LENGTH)
            {
                Array.Resize(ref _codes, _codes.Length * 2);
            }
            return _codes.AsSpan(_used, PositionCode.MAX_LENGTH);
        }
    }

    public ReadOnlySpan<byte> this[int position] => Code(_entries[position]);

    /// <summary>
    /// Keeps the first <paramref name="length"/> bytes of <see cref="Next"/>, reached from <paramref name="parent"/>
    /// (-1 for none) by a throw at <paramref name="column"/>; false, keeping nothing, when the same position is kept.
    /// </summary>
    public bool Add(int length, int parent, int column)
    {
        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }
        _entries[Count] = new Entry(_used, length, parent, column);
        if (!_seen.Add(Count))
        {
            return false;
        }
        _used += length;
        Count++;
        return true;
    }

    /// <summary>The columns thrown at from the first position kept to <paramref name="parent"/>, then <paramref name="column"/>.</summary>
    public List<int> LineTo(int parent, int column)
    {
        var line = new List<int> { column };
        for (var step = parent; _entries[step].Parent >= 0; step = _entries[step].Parent)
        {
            line.Add(_entries[step].Column);
        }
        line.Reverse();
        return line;
    }

    private ReadOnlySpan<byte> Code(in Entry entry) => _codes.AsSpan(entry.Offset, entry.Length);

    private readonly record struct Entry(int Offset, int Length, int Parent, int Column);

    private sealed class CodeComparer(PositionStore store) : IEqualityComparer<int>
    {
        public bool Equals(int x, int y) => store[x].SequenceEqual(store[y]);

        public int GetHashCode(int position)
        {
            var hash = new HashCode();
            hash.AddBytes(store[position]);
            return hash.ToHashCode();
        }
    }
}
