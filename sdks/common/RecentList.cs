/*
 * Bounds an in-memory history with a queue under one lock, where a full queue drops its oldest
 * item for each new one.
 */
namespace Sdks.Common;

/// <summary>The last items handed to a stand-in, oldest first; safe to use from any thread.</summary>
public sealed class RecentList<T>
{
    public const int DefaultCapacity = 200;

    private readonly Lock _lock = new();
    private readonly Queue<T> _items = new();

    public RecentList(int capacity = DefaultCapacity)
    {
        // At 0, the first Add would find the queue "full" and throw on dequeuing from it while
        // empty.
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
            // Copied under the lock, so callers can enumerate the result while other threads add
            // or clear.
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
