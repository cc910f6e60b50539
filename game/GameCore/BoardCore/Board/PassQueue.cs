using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardCore.Board;

/// <summary>
/// Pieces in the order they were queued, each at most once. Between passes it is a plain list (a throw
/// queues one piece, so a linear test is enough); during a pass, when the board does not change, every
/// piece is known by its slot, and adding, removing and membership are marks in a slot grid.
/// A removal leaves a stale entry that taking skips, so the order is the one a list would have after
/// <c>Remove</c> and <c>Add</c>.
/// </summary>
internal sealed class PassQueue : IEnumerable<ABoardElement>
{
    private readonly List<ABoardElement> _elements = [];
    private readonly List<int> _slots = [];

    // Slot s holds a queued piece when its mark equals the pass's stamp; its entry is _entries[s].
    private int[] _marks = [];
    private int[] _entries = [];
    private int _stamp;
    private int _head;
    private bool _inPass;

    public bool Contains(int slot) => _marks[slot] == _stamp;

    /// <summary>Between passes: appends the piece unless it is queued already.</summary>
    public void Add(ABoardElement element)
    {
        foreach (var queued in _elements)
        {
            if (ReferenceEquals(queued, element))
            {
                return;
            }
        }
        _elements.Add(element);
    }

    /// <summary>During a pass: appends the piece standing in <paramref name="slot"/> unless it is queued already.</summary>
    public void Add(ABoardElement element, int slot)
    {
        if (_marks[slot] == _stamp)
        {
            return;
        }
        _marks[slot] = _stamp;
        _entries[slot] = _elements.Count;
        _elements.Add(element);
        _slots.Add(slot);
    }

    public void Remove(int slot) => _marks[slot] = 0;

    /// <summary>Starts a pass: finds every queued piece's slot in the board's flat copy.</summary>
    public void BeginPass(ABoard board, FlatBoard flat)
    {
        if (_marks.Length < flat.Size)
        {
            _marks = new int[flat.Size];
            _entries = new int[flat.Size];
            // A queue never holds more pieces than the board, so it never grows during a pass.
            _elements.EnsureCapacity(flat.Width * flat.Height);
            _slots.EnsureCapacity(flat.Width * flat.Height);
        }
        _stamp++;
        _head = 0;
        _inPass = true;
        _slots.Clear();
        for (var i = 0; i < _elements.Count; i++)
        {
            var slot = flat.Locate(board, _elements[i]);
            _marks[slot] = _stamp;
            _entries[slot] = i;
            _slots.Add(slot);
        }
    }

    /// <summary>Takes the first piece out of the queue; false when it is empty.</summary>
    public bool TryTakeFirst(out ABoardElement element)
    {
        while (_head < _elements.Count)
        {
            var i = _head++;
            if (IsLive(i))
            {
                _marks[_slots[i]] = 0;
                element = _elements[i];
                return true;
            }
        }
        element = null!;
        return false;
    }

    /// <summary>Ends a pass: keeps the pieces still queued, in order, as a plain list again.</summary>
    public void EndPass()
    {
        var kept = 0;
        for (var i = _head; i < _elements.Count; i++)
        {
            if (IsLive(i))
            {
                _elements[kept++] = _elements[i];
            }
        }
        _elements.RemoveRange(kept, _elements.Count - kept);
        _slots.Clear();
        _head = 0;
        _inPass = false;
        _stamp++;
    }

    public void Clear()
    {
        _elements.Clear();
        _slots.Clear();
        _head = 0;
        _stamp++;
    }

    /// <summary>The queued pieces in order; for reading from outside, since a walk allocates.</summary>
    public IEnumerator<ABoardElement> GetEnumerator()
    {
        for (var i = _head; i < _elements.Count; i++)
        {
            if (IsLive(i))
            {
                yield return _elements[i];
            }
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private bool IsLive(int i) => !_inPass || (_marks[_slots[i]] == _stamp && _entries[_slots[i]] == i);
}
