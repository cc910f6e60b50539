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

    // Per thread: the level solver searches copies of the level on a worker thread.
    [ThreadStatic]
    private static Search? t_search;

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    // Small enough to inline where the matcher is made, so the matcher made for one question never reaches
    // the heap; the search itself is static.
    public List<ABoardElement> GetMatchFrom(ABoardElement element) => FindGroup(element);

    private static List<ABoardElement> FindGroup(ABoardElement element)
    {
        var board = Board;
        var position = board.GetElementCoord(element);
        var listChecked = t_search ??= new Search();
        var found = listChecked.Run(board, position, element.Kind);
        if (found.Count < MIN_GROUP_SIZE)
        {
            return new List<ABoardElement>();
        }
        var group = new List<ABoardElement>(found.Count);
        var height = board.Height;
        foreach (var slot in found)
        {
            group.Add(board.GetElemntAt(slot / height, slot % height));
        }
        return group;
    }

    // One thread's searches, one at a time: the visited marks (slot x * height + y is visited in the search
    // under way when its mark equals the search's number; a piece stands in one slot during a search, so
    // marking slots is marking pieces), the slots still to visit, and the group as it is found, copied into
    // the caller's list only when it counts. The group is kept as slots: storing a piece into an array of
    // the base class costs a type check that storing an int does not.
    private sealed class Search
    {
        private readonly List<int> _found = new();
        private int[] _marks = [];
        private int[] _toVisit = [];
        private int _search;

        /// <summary>
        /// The depth-first search in pre-order (self, then everything reached through the left, right, below
        /// and above neighbours, each in the same order), with an explicit stack: the neighbours are pushed in
        /// reverse and a slot is checked when it is taken, as a recursive step would check it when called.
        /// </summary>
        public List<int> Run(ABoard board, Coordinates position, Type baseElementType)
        {
            var height = board.Height;
            var size = board.Width * height;
            if (_marks.Length < size)
            {
                _marks = new int[size];
                // Every taken slot pushes at most four.
                _toVisit = new int[(4 * size) + 1];
            }
            var search = ++_search;
            var marks = _marks;
            var toVisit = _toVisit;
            _found.Clear();

            // The stack holds places as x << 16 | y: unpacking them is cheaper than dividing a slot number.
            var top = 0;
            toVisit[top++] = Pack(position.x, position.y);
            while (top > 0)
            {
                var place = toVisit[--top];
                var x = place >> 16;
                var y = place & 0xFFFF;
                var slot = (x * height) + y;
                if (marks[slot] == search)
                {
                    continue;
                }
                marks[slot] = search;
                if (board.GetElemntAt(x, y).Kind != baseElementType)
                {
                    continue;
                }
                _found.Add(slot);

                if (board.IsBetweenBounds(x, y + 1))
                {
                    toVisit[top++] = place + 1;
                }
                if (board.IsBetweenBounds(x, y - 1))
                {
                    toVisit[top++] = place - 1;
                }
                if (board.IsBetweenBounds(x + 1, y))
                {
                    toVisit[top++] = Pack(x + 1, y);
                }
                if (board.IsBetweenBounds(x - 1, y))
                {
                    toVisit[top++] = Pack(x - 1, y);
                }
            }
            return _found;
        }

        private static int Pack(int x, int y) => (x << 16) | y;
    }
}
