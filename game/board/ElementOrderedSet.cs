using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardCore.Board;

/// <summary>
/// Pieces in the order they were added, each at most once, with adding, removing and membership in constant
/// time. A removal leaves a stale slot that taking skips, so the order is the one a list would
/// have after <c>Remove</c> and <c>Add</c>. The buffers are kept across <see cref="Clear"/>.
/// </summary>
internal sealed class ElementOrderedSet : IEnumerable<ABoardElement>
{
    private readonly List<(ABoardElement Element, int Stamp)> _slots = [];
    private readonly Dictionary<ABoardElement, int> _stamps = new(ReferenceEqualityComparer.Instance);
    private int _head;
    private int _nextStamp;

    public int Count => _stamps.Count;

    public bool Contains(ABoardElement element) => _stamps.ContainsKey(element);

    /// <summary>Appends <paramref name="element"/> unless it is in the set already; true when it was added.</summary>
    public bool Add(ABoardElement element)
    {
        if (!_stamps.TryAdd(element, _nextStamp))
        {
            return false;
        }
        _slots.Add((element, _nextStamp++));
        return true;
    }

    public void Remove(ABoardElement element) => _stamps.Remove(element);

    /// <summary>Takes the first element out of the set; false when it is empty.</summary>
    public bool TryTakeFirst(out ABoardElement element)
    {
        while (_head < _slots.Count)
        {
            var slot = _slots[_head++];
            if (IsLive(slot))
            {
                _stamps.Remove(slot.Element);
                element = slot.Element;
                return true;
            }
        }
        element = null!;
        return false;
    }

    /// <summary>The elements in order; for reading from outside, since a walk allocates.</summary>
    public IEnumerator<ABoardElement> GetEnumerator()
    {
        for (var i = _head; i < _slots.Count; i++)
        {
            if (IsLive(_slots[i]))
            {
                yield return _slots[i].Element;
            }
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void Clear()
    {
        _slots.Clear();
        _stamps.Clear();
        _head = 0;
    }

    private bool IsLive((ABoardElement Element, int Stamp) slot) =>
        _stamps.TryGetValue(slot.Element, out var stamp) && stamp == slot.Stamp;
}
