using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore.Board;

/// <summary>
/// Runs the clearing cascade one pass at a time. A pass examines the pieces queued since the last pass,
/// raises the callbacks of every group it finds, queues the pieces above each group for the next pass, and
/// only at its end takes the groups off the board, so every search in a pass sees the board as it was
/// before the pass. Since nothing moves during a pass, the pass works on the board's flat copy, a piece is
/// known by its slot there, and membership is a mark in a slot grid; the queues are kept from pass to pass
/// and the marks per thread (<see cref="PassScratch"/>), so a pass costs time in proportion to the board
/// and allocates nothing.
/// </summary>
public class BasicBoardMatchHandler : IBoardMatchHandler
{
    private PassQueue _queueElements = new();
    private PassQueue _nextQueueElements = new();
    private readonly List<ABoardElement> _toClearElements = new();

    // The board, its flat copy and the working marks while a pass runs. The copy and the marks are this
    // thread's (the copy shared with the matcher); they stay this pass's to its end because passes never
    // overlap (no callback starts another).
    private ABoard? _passBoard;
    private FlatBoard? _flat;
    private PassScratch _pass = null!;

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    public void Queue(ABoardElement element)
    {
        if (_flat is null)
        {
            _nextQueueElements.Add(element);
            return;
        }
        QueueAt(element, _flat.Locate(_passBoard!, element));
    }

    public void Clear()
    {
        _queueElements.Clear();
        _nextQueueElements.Clear();
        _toClearElements.Clear();
    }

    public bool AttemptMatch()
    {
        var board = Board;
        BeginPass(board);
        var matched = false;
        try
        {
            while (_queueElements.TryTakeFirst(out var element))
            {
                matched |= Match(_flat!, element);
            }
        }
        finally
        {
            EndPass();
        }
        if (!matched)
        {
            return false;
        }
        RemoveMatchedElements(board, _toClearElements);
        board.NotifyBoardHasChanged();
        return true;
    }

    private void BeginPass(ABoard board)
    {
        // The queues are reused from pass to pass rather than made anew.
        (_queueElements, _nextQueueElements) = (_nextQueueElements, _queueElements);
        _nextQueueElements.Clear();
        _toClearElements.Clear();

        var flat = FlatBoard.Of(board);
        _pass = PassScratch.For(flat);
        _toClearElements.EnsureCapacity(flat.Width * flat.Height);
        _nextQueueElements.BeginPass(board, flat);
        _queueElements.BeginPass(board, flat);
        _passBoard = board;
        _flat = flat;
    }

    private void EndPass()
    {
        _passBoard = null;
        _flat = null;
        _queueElements.EndPass();
        _nextQueueElements.EndPass();
    }

    private void QueueAt(ABoardElement element, int slot)
    {
        if (!_queueElements.Contains(slot))
        {
            _nextQueueElements.Add(element, slot);
        }
    }

    private bool Match(FlatBoard flat, ABoardElement element)
    {
        var group = FindGroup(element);
        if (group is null || group.Count == 0)
        {
            return false;
        }
        MarkGroup(flat, group);
        InvokeMatches(group);
        InvokeSurroundElements(flat);
        InvokeOnMovedown(flat);
        // NOTE: queue the pieces above before dropping the group from the queues: members standing on other
        // members get queued here and must be taken out again by the next step.
        GetElementsToMove(flat);
        RemoveMatchedElementsQueues(group);
        return true;
    }

    // The element's matcher finds the group. A basic piece's matcher is known here: it is made on the stack,
    // and it fills a list kept from group to group instead of making one that the pass drops at its end.
    private List<ABoardElement>? FindGroup(ABoardElement element) =>
        element is ABasicBoardElement basic
            ? (basic.GetMatcher().FindGroup(element, _pass.Group) ? _pass.Group : null)
            : element.GetMatcher().GetMatchFrom(element);

    private void MarkGroup(FlatBoard flat, List<ABoardElement> group)
    {
        _pass.GroupStamp++;
        _pass.GroupSlots.Clear();
        foreach (var member in group)
        {
            var slot = flat.Locate(_passBoard!, member);
            _pass.GroupMarks[slot] = _pass.GroupStamp;
            _pass.GroupSlots.Add(slot);
        }
    }

    private static void InvokeMatches(List<ABoardElement> group)
    {
        foreach (var element in group)
        {
            element.RaiseMatched();
        }
    }

    private void InvokeSurroundElements(FlatBoard flat)
    {
        foreach (var element in GetMatchSurroundings(flat))
        {
            element.RaiseNearMatch();
        }
    }

    // Tells every piece above group members how far this group makes it fall; a piece that cannot move down
    // holds up everything above it. Only the columns the group stands in, from their lowest member up, can
    // have such pieces.
    private void InvokeOnMovedown(FlatBoard flat)
    {
        // A column's slots are numbered bottom up, so its lowest member has its smallest slot.
        Array.Fill(_pass.LowestMember, int.MaxValue, 0, flat.Width);
        foreach (var slot in _pass.GroupSlots)
        {
            var x = flat.ColumnOf(slot);
            _pass.LowestMember[x] = Math.Min(_pass.LowestMember[x], slot);
        }
        for (var x = 0; x < flat.Width; x++)
        {
            if (_pass.LowestMember[x] == int.MaxValue)
            {
                continue;
            }
            var fall = 0;
            // The border above the column's top ends the walk.
            for (var slot = _pass.LowestMember[x]; flat[slot] is { } element; slot++)
            {
                if (_pass.GroupMarks[slot] == _pass.GroupStamp)
                {
                    fall++;
                }
                else if (fall > 0)
                {
                    if (element.CanMoveDown())
                    {
                        element.RaiseMoveDown(fall);
                    }
                    else
                    {
                        fall = 0;
                    }
                }
            }
        }
    }

    // The pieces above the group, row by row from the bottom, leaving out those this pass still examines
    // (they are matched at their current place) and those it already clears.
    private void GetElementsToMove(FlatBoard flat)
    {
        Array.Clear(_pass.AboveInRow, 0, flat.Height);
        var topRow = -1;
        foreach (var slot in _pass.GroupSlots)
        {
            // Going up from a member, the first slot already collected means the rest of the column is too.
            for (var above = slot + 1; flat[above] is not null; above++)
            {
                if (_pass.AboveMarks[above] == _pass.GroupStamp)
                {
                    break;
                }
                _pass.AboveMarks[above] = _pass.GroupStamp;
                var row = flat.RowOf(above);
                _pass.AboveByRow[(row * flat.Width) + _pass.AboveInRow[row]++] = above;
                topRow = Math.Max(topRow, row);
            }
        }

        for (var row = 0; row <= topRow; row++)
        {
            for (var i = 0; i < _pass.AboveInRow[row]; i++)
            {
                var slot = _pass.AboveByRow[(row * flat.Width) + i];
                if (!_queueElements.Contains(slot) && _pass.ToClearMarks[slot] != _pass.PassStamp)
                {
                    QueueAt(flat[slot]!, slot);
                }
            }
        }
    }

    private void RemoveMatchedElementsQueues(List<ABoardElement> group)
    {
        for (var i = 0; i < group.Count; i++)
        {
            var slot = _pass.GroupSlots[i];
            _queueElements.Remove(slot);
            _nextQueueElements.Remove(slot);
            if (_pass.ToClearMarks[slot] != _pass.PassStamp)
            {
                _pass.ToClearMarks[slot] = _pass.PassStamp;
                _toClearElements.Add(group[i]);
            }
        }
    }

    private static void RemoveMatchedElements(ABoard board, List<ABoardElement> list)
    {
        foreach (var element in list)
        {
            board.Remove(element);
        }
    }

    // Every occupied neighbour of every member, once per member it touches, minus the members themselves.
    private List<ABoardElement> GetMatchSurroundings(FlatBoard flat)
    {
        _pass.Surroundings.Clear();
        foreach (var slot in _pass.GroupSlots)
        {
            AddIfNeighbour(flat, slot - flat.Stride);
            AddIfNeighbour(flat, slot + flat.Stride);
            AddIfNeighbour(flat, slot - 1);
            AddIfNeighbour(flat, slot + 1);
        }
        return _pass.Surroundings;
    }

    private void AddIfNeighbour(FlatBoard flat, int slot)
    {
        if (flat[slot] is { } element && _pass.GroupMarks[slot] != _pass.GroupStamp)
        {
            _pass.Surroundings.Add(element);
        }
    }
}
