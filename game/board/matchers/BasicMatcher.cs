using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore.BoardElement.Matchers;

/// <summary>
/// Groups same-kind pieces connected through horizontal and vertical neighbours on the level board; a group
/// counts from 3 pieces. The group comes in depth-first pre-order (self, then left, right, below, above),
/// which is the order the match handler raises callbacks and clears in. The visited slots are marks in a
/// grid kept from search to search, so a search costs time in proportion to what it visits.
/// </summary>
public class BasicMatcher : IMatcher
{
    private const int MIN_GROUP_SIZE = 3;

    // Slot x * height + y is visited in the search under way when its mark equals the search's number.
    // Per thread: the level solver searches copies of the level on a worker thread.
    [ThreadStatic]
    private static int[]? t_visited;
    [ThreadStatic]
    private static int t_search;

    // The group as it is found; copied into the caller's list only when it counts.
    [ThreadStatic]
    private static List<ABoardElement>? t_found;

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    public List<ABoardElement> GetMatchFrom(ABoardElement element)
    {
        var board = Board;
        var position = board.GetElementCoord(element);
        var listChecked = new VisitedSlots(board);
        var found = t_found ??= new List<ABoardElement>();
        found.Clear();
        CheckMatch(board, position, listChecked, element.GetType(), found);
        return found.Count < MIN_GROUP_SIZE ? new List<ABoardElement>() : new List<ABoardElement>(found);
    }

    // Appends to one shared result instead of concatenating per-step lists; the order is the same pre-order.
    private static void CheckMatch(
        ABoard board, Coordinates position, VisitedSlots listChecked, Type baseElementType, List<ABoardElement> result)
    {
        if (!listChecked.Visit(position))
        {
            return;
        }
        var element = board.GetElemntAt(position);
        if (element.GetType() != baseElementType)
        {
            return;
        }
        result.Add(element);

        VisitIfOccupied(board, position.x - 1, position.y, listChecked, baseElementType, result);
        VisitIfOccupied(board, position.x + 1, position.y, listChecked, baseElementType, result);
        VisitIfOccupied(board, position.x, position.y - 1, listChecked, baseElementType, result);
        VisitIfOccupied(board, position.x, position.y + 1, listChecked, baseElementType, result);
    }

    private static void VisitIfOccupied(
        ABoard board, int x, int y, VisitedSlots listChecked, Type baseElementType, List<ABoardElement> result)
    {
        if (board.IsBetweenBounds(x, y))
        {
            CheckMatch(board, new Coordinates(x, y), listChecked, baseElementType, result);
        }
    }

    // The visited list of one search. A piece stands in one slot during a search, so marking slots is
    // marking pieces.
    private readonly struct VisitedSlots
    {
        private readonly int[] _marks;
        private readonly int _search;
        private readonly int _height;

        public VisitedSlots(ABoard board)
        {
            _height = board.Height;
            var size = board.Width * _height;
            if (t_visited is null || t_visited.Length < size)
            {
                t_visited = new int[size];
            }
            _marks = t_visited;
            _search = ++t_search;
        }

        /// <summary>Marks the slot; false when the search had been there already.</summary>
        public bool Visit(Coordinates position)
        {
            ref var mark = ref _marks[(position.x * _height) + position.y];
            if (mark == _search)
            {
                return false;
            }
            mark = _search;
            return true;
        }
    }
}
