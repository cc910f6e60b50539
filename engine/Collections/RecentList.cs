namespace Engine.Collections;

/// <summary>
/// The last items added, oldest first, at most <see cref="Capacity"/> of them: a full list drops its oldest
/// item without shifting the rest. Safe to use from any thread.
/// </summary>
public sealed class RecentList<T>
{
    private readonly Lock _lock = new();
    private readonly Ring<T> _items;

    public RecentList(int capacity) => _items = new Ring<T>(capacity);

    public int Capacity => _items.Capacity;

    public void Add(T item)
    {
        lock (_lock)
        {
            _items.Next() = item;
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
