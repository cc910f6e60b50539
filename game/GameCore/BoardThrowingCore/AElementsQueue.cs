using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardThrowingCore;

/// <summary>The pieces the player throws next, and how many throws are left.</summary>
public abstract class AElementsQueue
{
    protected AElementsGenerator? _generator;

    public event Action? OnQueueChanged;

    public event Action? OnQueueIsEmpty;

    public abstract void IncrementRemainingCount(int count);

    public abstract int GetQueuedCount();

    public abstract int GetRemainingCount();

    public abstract ABoardElement Peek(int index);

    public abstract ABoardElement Pop();

    public abstract void PushBack(IEnumerable<ABoardElement> elements);

    public abstract void InsertAtFront(ABoardElement element);

    public abstract void Replace(int index, ABoardElement replacement);

    /// <summary>A kind has left the board: it is no longer dealt.</summary>
    public abstract void ElementFinished(Type elementType);

    public void SetGenerator(AElementsGenerator generator) => _generator = generator;

    public AElementsGenerator? GetGenerator() => _generator;

    public void NotifyQueueHasChanged() => OnQueueChanged?.Invoke();

    public void NotifyQueueIsEmpty() => OnQueueIsEmpty?.Invoke();
}
