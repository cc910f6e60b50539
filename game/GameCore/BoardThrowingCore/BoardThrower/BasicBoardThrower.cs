using Ostrel.GameCore.BoardCore;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardThrowingCore.BoardThrower;

/// <summary>
/// Throws at the level board. It joins the level board's finished-kind signal when made, so the board must
/// be published before a thrower is made.
/// </summary>
public class BasicBoardThrower : AElementThrower
{
    private readonly ABoard _joinedBoard;

    public BasicBoardThrower()
    {
        _joinedBoard = CurrentBoard;
        _joinedBoard.OnElementFinished += ElementFinished;
    }

    private static ABoard CurrentBoard =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    /// <summary>
    /// Offers the next piece to the board; a full column refuses it and the throw is not used.
    /// Fails with "No more elements in the queue" when no throw is left.
    /// </summary>
    public override void ThrowElementAtColumn(int col)
    {
        var queue = _queue ?? throw new InvalidOperationException("The thrower has no queue.");
        var element = queue.Peek(0);
        if (CurrentBoard.ThrowAtColumn(element, col))
        {
            queue.Pop();
        }
        else
        {
            NotifyThrowRefused(col);
        }
    }

    /// <summary>
    /// Stops dealing the kind; when the board then holds only kinds that are never dealt, the level is over.
    /// A pass may still be taking pieces off: those of kinds that leave now raise this again, and those of
    /// kinds that stay do not change the answer.
    /// </summary>
    public override void ElementFinished(Type type)
    {
        _queue?.ElementFinished(type);
        if (_queue?.GetGenerator() is { } generator && HoldsOnlyUndealtKinds(generator))
        {
            NothingToDeal();
        }
    }

    private bool HoldsOnlyUndealtKinds(AElementsGenerator generator)
    {
        var any = false;
        for (var column = 0; column < _joinedBoard.Width; column++)
        {
            for (var row = 0; row < _joinedBoard.GetTotalElementsAtColumn(column); row++)
            {
                var element = _joinedBoard.GetElemntAt(column, row);
                if (element is null)
                {
                    continue;
                }
                if (generator.Deals(element.GetType()))
                {
                    return false;
                }
                any = true;
            }
        }
        return any;
    }

    public override void Dispose()
    {
        base.Dispose();
        _joinedBoard.OnElementFinished -= ElementFinished;
    }
}
