using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardThrowingCore;

/// <summary>
/// Takes the queue's next piece to the board and republishes the queue's signals. Disposing it stops the
/// relays, which a replaced level's thrower should do.
/// </summary>
public abstract class AElementThrower : IDisposable
{
    protected AElementsQueue? _queue;

    public event Action? OnQueueChanged;

    public event Action? OnQueueIsEmpty;

    /// <summary>A throw the board did not take (its column is full), with the column; the throw is not used.</summary>
    public event Action<int>? OnThrowRefused;

    public abstract void ThrowElementAtColumn(int col);

    /// <summary>The board's signal that the last piece of a kind has left it.</summary>
    public abstract void ElementFinished(Type type);

    public void SetQueue(AElementsQueue queue)
    {
        DetachQueue();
        _queue = queue;
        _queue.OnQueueChanged += NotifyQueueChanged;
        _queue.OnQueueIsEmpty += NotifyQueueIsEmpty;
        OnQueueChanged?.Invoke();
    }

    public AElementsQueue? GetQueue() => _queue;

    public virtual void Dispose()
    {
        DetachQueue();
        GC.SuppressFinalize(this);
    }

    private void DetachQueue()
    {
        if (_queue is not null)
        {
            _queue.OnQueueChanged -= NotifyQueueChanged;
            _queue.OnQueueIsEmpty -= NotifyQueueIsEmpty;
        }
    }

    protected void NotifyThrowRefused(int column) => OnThrowRefused?.Invoke(column);

    private void NotifyQueueChanged() => OnQueueChanged?.Invoke();

    /// <summary>
    /// Only kinds that are never dealt are left on the board, so it can no longer be cleared: the level ends
    /// as lost with its throws left as they are, unless the passes still pending empty the board (LOST would
    /// block that victory, POSSIBLE_LOSE lets it through).
    /// </summary>
    protected static void NothingToDeal()
    {
        // The scope's state, not the game's: a solver on a worker thread must never end the level being played.
        var state = LevelStateScope.Current;
        if (state.CurrentGameStatus != GameStatus.VICTORY)
        {
            state.CurrentGameStatus = GameStatus.POSSIBLE_LOSE;
        }
    }

    private void NotifyQueueIsEmpty()
    {
        var state = LevelStateScope.Current;
        if (state.CurrentGameStatus != GameStatus.VICTORY)
        {
            state.CurrentGameStatus = GameStatus.POSSIBLE_LOSE;
        }
        OnQueueIsEmpty?.Invoke();
    }
}
