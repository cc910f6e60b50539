using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardThrowingCore;

namespace Ostrel.Assist;

/// <summary>
/// The columns of the throws the board took, in order, seen from the board's own change signal: a throw is
/// the one change where the piece at the front of the queue already stands on top of a column (the thrower
/// takes it off the queue only after the board has taken it). Refused and dropped presses leave no trace.
/// </summary>
public sealed class ThrowRecord : IDisposable
{
    private readonly List<int> _columns = [];
    private ABoard? _board;
    private AElementThrower? _thrower;

    public IReadOnlyList<int> Columns => _columns;

    /// <summary>Raised after a throw was added.</summary>
    public event Action? OnThrowRecorded;

    /// <summary>Follows <paramref name="board"/>'s throws from now on, and no longer the board followed before.</summary>
    public void Follow(ABoard board, AElementThrower thrower)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(thrower);
        Dispose();
        _board = board;
        _thrower = thrower;
        board.OnBoardChange += BoardChanged;
    }

    public void RemoveLast() => _columns.RemoveAt(_columns.Count - 1);

    public void Dispose()
    {
        if (_board is not null)
        {
            _board.OnBoardChange -= BoardChanged;
        }
        _board = null;
        _thrower = null;
    }

    private void BoardChanged()
    {
        // Only a piece already drawn is looked at: reading further would draw from the deal out of turn.
        if (_board is not { } board || _thrower?.GetQueue() is not { } queue || queue.GetQueuedCount() == 0)
        {
            return;
        }
        var next = queue.Peek(0);
        for (var column = 0; column < board.Width; column++)
        {
            var count = board.GetTotalElementsAtColumn(column);
            if (count > 0 && ReferenceEquals(board.GetElemntAt(column, count - 1), next))
            {
                _columns.Add(column);
                OnThrowRecorded?.Invoke();
                return;
            }
        }
    }
}
