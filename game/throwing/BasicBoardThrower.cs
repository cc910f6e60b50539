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
    }

    public override void ElementFinished(Type type) => _queue?.ElementFinished(type);

    public override void Dispose()
    {
        base.Dispose();
        _joinedBoard.OnElementFinished -= ElementFinished;
    }
}
