using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore.Board;

/// <summary>
/// Runs the clearing cascade one pass at a time. A pass examines the pieces queued since the last pass,
/// raises the callbacks of every group it finds, queues the pieces above each group for the next pass, and
/// only at its end takes the groups off the board, so every search in a pass sees the board as it was
/// before the pass.
/// </summary>
public class BasicBoardMatchHandler : IBoardMatchHandler
{
    private List<ABoardElement> _queueElements = new();
    private List<ABoardElement> _nextQueueElements = new();
    private readonly List<ABoardElement> _toClearElements = new();

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    public void Queue(ABoardElement element)
    {
        if (!_queueElements.Contains(element) && !_nextQueueElements.Contains(element))
        {
            _nextQueueElements.Add(element);
        }
    }

    public bool AttemptMatch()
    {
        // The lists are reused from pass to pass rather than made anew.
        (_queueElements, _nextQueueElements) = (_nextQueueElements, _queueElements);
        _nextQueueElements.Clear();
        _toClearElements.Clear();

        var matched = false;
        while (_queueElements.Count > 0)
        {
            var element = _queueElements[0];
            _queueElements.RemoveAt(0);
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
        InvokeMatches(group);
        InvokeSurroundElements(group);
        InvokeOnMovedown(group);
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
    private static void InvokeOnMovedown(List<ABoardElement> group)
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
            if (!_toClearElements.Contains(element))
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
    private static List<ABoardElement> GetMatchSurroundings(List<ABoardElement> group)
    {
        var board = Board;
        var surroundings = new List<ABoardElement>();
        foreach (var element in group)
        {
            var (x, y) = board.GetElementCoord(element);
            AddIfOccupied(board, x - 1, y, surroundings);
            AddIfOccupied(board, x + 1, y, surroundings);
            AddIfOccupied(board, x, y - 1, surroundings);
            AddIfOccupied(board, x, y + 1, surroundings);
        }
        surroundings.RemoveAll(group.Contains);
        return surroundings;
    }

    private static void AddIfOccupied(ABoard board, int x, int y, List<ABoardElement> list)
    {
        if (board.IsBetweenBounds(x, y))
        {
            list.Add(board.GetElemntAt(x, y));
        }
    }

    // The pieces above the group, row by row from the bottom, leaving out those this pass still examines
    // (they are matched at their current place) and those it already clears.
    private List<ABoardElement> GetMatchTop(List<ABoardElement> group)
    {
        var board = Board;
        var rows = new SortedDictionary<int, List<ABoardElement>>();
        foreach (var element in group)
        {
            var (x, y) = board.GetElementCoord(element);
            var count = board.GetTotalElementsAtColumn(x);
            for (var row = y + 1; row < count; row++)
            {
                if (!rows.TryGetValue(row, out var inRow))
                {
                    inRow = new List<ABoardElement>();
                    rows.Add(row, inRow);
                }
                var above = board.GetElemntAt(x, row);
                if (!inRow.Contains(above))
                {
                    inRow.Add(above);
                }
            }
        }

        var result = new List<ABoardElement>();
        foreach (var inRow in rows.Values)
        {
            foreach (var element in inRow)
            {
                if (!result.Contains(element) && !_queueElements.Contains(element) && !_toClearElements.Contains(element))
                {
                    result.Add(element);
                }
            }
        }
        return result;
    }
}
