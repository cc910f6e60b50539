using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore.BoardElement.Matchers;

/// <summary>
/// Groups same-kind pieces connected through horizontal and vertical neighbours on the level board; a group
/// counts from 3 pieces. The group comes in depth-first pre-order (self, then left, right, below, above),
/// which is the order the match handler raises callbacks and clears in.
/// </summary>
public class BasicMatcher : IMatcher
{
    private const int MIN_GROUP_SIZE = 3;

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    public List<ABoardElement> GetMatchFrom(ABoardElement element)
    {
        var board = Board;
        var position = board.GetElementCoord(element);
        var listChecked = new List<ABoardElement>();
        var group = new List<ABoardElement>();
        CheckMatch(board, position, listChecked, element.GetType(), group);
        if (group.Count < MIN_GROUP_SIZE)
        {
            group.Clear();
        }
        return group;
    }

    // Appends to one shared result instead of concatenating per-step lists; the order is the same pre-order.
    private static void CheckMatch(
        ABoard board, Coordinates position, List<ABoardElement> listChecked, Type baseElementType, List<ABoardElement> result)
    {
        var element = board.GetElemntAt(position);
        if (listChecked.Contains(element))
        {
            return;
        }
        listChecked.Add(element);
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
        ABoard board, int x, int y, List<ABoardElement> listChecked, Type baseElementType, List<ABoardElement> result)
    {
        if (board.IsBetweenBounds(x, y))
        {
            CheckMatch(board, new Coordinates(x, y), listChecked, baseElementType, result);
        }
    }
}
