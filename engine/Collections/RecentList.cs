namespace Engine.Collections;

/// <summary>
/// The last items added, oldest first, at most <see cref="Capacity"/> of them: a full list drops its oldest
/// item without shifting the rest. Safe to use from any thread.
/// </summary>
public sealed class RecentList<T>
{
    private readonly Lock _lock = new();
    private readonly Queue<T> _items = new();

    public RecentList(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public void Add(T item)
    {
        lock (_lock)
        {
            if (_items.Count == Capacity)
            {
                _items.Dequeue();
            }
            _items.Enqueue(item);
        }
    }

    public IReadOnlyList<T> Snapshot()
    {
        lock (_lock)
        {
            return _items.ToArray();
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _items.Clear();
        }
    }
}
