using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameCore.BoardCore.Board;

public interface IBoardMatchHandler
{
    /// <summary>Runs one pass of the cascade; true when at least one group was cleared.</summary>
    bool AttemptMatch();

    /// <summary>Queues a piece that may have come to rest next to pieces of its kind, for the next pass.</summary>
    void Queue(ABoardElement element);

    /// <summary>Forgets the pieces queued for the next pass; only between passes.</summary>
    void Clear();
}
