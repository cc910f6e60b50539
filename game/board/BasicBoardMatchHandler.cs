using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore.Board;

/// <summary>
/// Runs the clearing cascade one pass at a time. A pass examines the pieces queued since the last pass,
/// raises the callbacks of every group it finds, queues the pieces above each group for the next pass, and
/// only at its end takes the groups off the board, so every search in a pass sees the board as it was
/// before the pass. Membership tests are set lookups and the working lists are kept from pass to pass,
/// so a pass costs time in proportion to the board and allocates only the matchers' groups.
/// </summary>
public class BasicBoardMatchHandler : IBoardMatchHandler
{
    private ElementOrderedSet _queueElements = new();
    private ElementOrderedSet _nextQueueElements = new();
    private readonly List<ABoardElement> _toClearElements = new();
    private readonly HashSet<ABoardElement> _toClearSet = new(ReferenceEqualityComparer.Instance);

    // Scratch of one group's steps.
    private readonly HashSet<ABoardElement> _group = new(ReferenceEqualityComparer.Instance);
    private readonly List<ABoardElement> _surroundings = new();
    private readonly List<ABoardElement> _toMove = new();
    private readonly HashSet<ABoardElement> _above = new(ReferenceEqualityComparer.Instance);
    private List<ABoardElement>[] _aboveByRow = [];

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    public void Queue(ABoardElement element)
    {
        if (!_queueElements.Contains(element))
        {
            _nextQueueElements.Add(element);
        }
    }

    public bool AttemptMatch()
    {
        // The sets are reused from pass to pass rather than made anew.
        (_queueElements, _nextQueueElements) = (_nextQueueElements, _queueElements);
        _nextQueueElements.Clear();
        _toClearElements.Clear();
        _toClearSet.Clear();

        var matched = false;
        while (_queueElements.TryTakeFirst(out var element))
        {
            matched |= Match(element);
        }
        if (!matched)
        {
            return false;
        }
        RemoveMatchedElements(_toClearElements);
        Board.NotifyBoardHasChanged();
        return true;
    }

    private bool Match(ABoardElement element)
    {
        var group = element.GetMatcher().GetMatchFrom(element);
        if (group is null || group.Count == 0)
        {
            return false;
        }
        _group.Clear();
        foreach (var member in group)
        {
            _group.Add(member);
        }
        InvokeMatches(group);
        InvokeSurroundElements(group);
        InvokeOnMovedown(_group);
        // NOTE: queue the pieces above before dropping the group from the queues: members standing on other
        // members get queued here and must be taken out again by the next step.
        GetElementsToMove(group);
        RemoveMatchedElementsQueues(group);
        return true;
    }

    private static void InvokeMatches(List<ABoardElement> group)
    {
        foreach (var element in group)
        {
            element.RaiseMatched();
        }
    }

    private void InvokeSurroundElements(List<ABoardElement> group)
    {
        foreach (var element in GetMatchSurroundings(group))
        {
            element.RaiseNearMatch();
        }
    }

    // Tells every piece above group members how far this group makes it fall; a piece that cannot move down
    // holds up everything above it.
    private static void InvokeOnMovedown(HashSet<ABoardElement> group)
    {
        var board = Board;
        for (var x = 0; x < board.Width; x++)
        {
            var fall = 0;
            var count = board.GetTotalElementsAtColumn(x);
            for (var y = 0; y < count; y++)
            {
                var element = board.GetElemntAt(x, y);
                if (group.Contains(element))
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

    private void GetElementsToMove(List<ABoardElement> group)
    {
        foreach (var element in GetMatchTop(group))
        {
            Queue(element);
        }
    }

    private void RemoveMatchedElementsQueues(List<ABoardElement> group)
    {
        foreach (var element in group)
        {
            _queueElements.Remove(element);
            _nextQueueElements.Remove(element);
            if (_toClearSet.Add(element))
            {
                _toClearElements.Add(element);
            }
        }
    }

    private static void RemoveMatchedElements(List<ABoardElement> list)
    {
        var board = Board;
        foreach (var element in list)
        {
            board.Remove(element);
        }
    }

    // Every occupied neighbour of every member, once per member it touches, minus the members themselves.
    private List<ABoardElement> GetMatchSurroundings(List<ABoardElement> group)
    {
        var board = Board;
        _surroundings.Clear();
        foreach (var element in group)
        {
            var (x, y) = board.GetElementCoord(element);
            AddIfNeighbour(board, x - 1, y);
            AddIfNeighbour(board, x + 1, y);
            AddIfNeighbour(board, x, y - 1);
            AddIfNeighbour(board, x, y + 1);
        }
        return _surroundings;
    }

    private void AddIfNeighbour(ABoard board, int x, int y)
    {
        if (board.IsBetweenBounds(x, y) && board.GetElemntAt(x, y) is var element && !_group.Contains(element))
        {
            _surroundings.Add(element);
        }
    }

    // The pieces above the group, row by row from the bottom, leaving out those this pass still examines
    // (they are matched at their current place) and those it already clears. A piece stands in one row
    // only, so one set keeps both the rows and the result free of repeats.
    private List<ABoardElement> GetMatchTop(List<ABoardElement> group)
    {
        var board = Board;
        if (_aboveByRow.Length < board.Height)
        {
            _aboveByRow = new List<ABoardElement>[board.Height];
            for (var row = 0; row < _aboveByRow.Length; row++)
            {
                _aboveByRow[row] = new List<ABoardElement>();
            }
        }
        _above.Clear();
        var topRow = -1;
        foreach (var element in group)
        {
            var (x, y) = board.GetElementCoord(element);
            var count = board.GetTotalElementsAtColumn(x);
            for (var row = y + 1; row < count; row++)
            {
                var above = board.GetElemntAt(x, row);
                if (_above.Add(above))
                {
                    _aboveByRow[row].Add(above);
                    topRow = Math.Max(topRow, row);
                }
            }
        }

        _toMove.Clear();
        for (var row = 0; row <= topRow; row++)
        {
            foreach (var element in _aboveByRow[row])
            {
                if (!_queueElements.Contains(element) && !_toClearSet.Contains(element))
                {
                    _toMove.Add(element);
                }
            }
            _aboveByRow[row].Clear();
        }
        return _toMove;
    }
}
