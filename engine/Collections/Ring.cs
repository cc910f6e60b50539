namespace Engine.Collections;

/// <summary>
/// A fixed number of slots, oldest first: once all are taken, the next one is the oldest's, reused in place, so
/// nothing shifts and a slot keeps what its owner left in it. Not synchronised: its owner locks.
/// </summary>
public sealed class Ring<T>
{
    private readonly T[] _slots;
    private int _oldest;

    public Ring(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _slots = new T[capacity];
    }

    public int Capacity => _slots.Length;

    public int Count { get; private set; }

    /// <summary>The <paramref name="index"/>-th slot in use, the oldest being 0.</summary>
    public ref T this[int index]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)Count, nameof(index));
            return ref _slots[(_oldest + index) % _slots.Length];
        }
    }

    /// <summary>The slot for a new item: a free one, or the oldest's as it was left.</summary>
    public ref T Next()
    {
        if (Count < _slots.Length)
        {
            return ref _slots[(_oldest + Count++) % _slots.Length];
        }
        var oldest = _oldest;
        _oldest = (_oldest + 1) % _slots.Length;
        return ref _slots[oldest];
    }

    public T[] ToArray()
    {
        var items = new T[Count];
        for (var i = 0; i < Count; i++)
        {
            items[i] = this[i];
        }
        return items;
    }

    public void Clear()
    {
        Array.Clear(_slots);
        (_oldest, Count) = (0, 0);
    }
}
