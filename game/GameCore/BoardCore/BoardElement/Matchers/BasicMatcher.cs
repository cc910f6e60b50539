using System.Runtime.InteropServices;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameCore.BoardCore.BoardElement.Matchers;

/// <summary>
/// Groups same-kind pieces connected through horizontal and vertical neighbours on the level board; a group
/// counts from 3 pieces. The group comes in depth-first pre-order (self, then left, right, below, above),
/// which is the order the match handler raises callbacks and clears in. The search runs on the board's flat
/// copy (<see cref="FlatBoard"/>) and marks the visited slots in a grid kept from search to search, so a
/// search costs time in proportion to what it visits.
/// </summary>
public class BasicMatcher : IMatcher
{
    private const int MIN_GROUP_SIZE = 3;

    // Per thread: the level solver searches copies of the level on a worker thread.
    [ThreadStatic]
    private static Search? t_search;

    private static ABoard Board =>
        LevelStateScope.Current.LevelBoard ?? throw new InvalidOperationException("No level board is published.");

    public List<ABoardElement> GetMatchFrom(ABoardElement element)
    {
        var group = new List<ABoardElement>();
        FindGroup(element, group);
        return group;
    }

    /// <summary>
    /// Puts the group, as <see cref="GetMatchFrom"/> gives it, into <paramref name="group"/> in place of what
    /// it held; false (and the list empty) when there is no group.
    /// </summary>
    // Small enough to inline where the matcher is made, so the matcher made for one question never reaches
    // the heap; the search itself is static.
    internal bool FindGroup(ABoardElement element, List<ABoardElement> group) => FindGroupOf(element, group);

    private static bool FindGroupOf(ABoardElement element, List<ABoardElement> group)
    {
        var board = Board;
        var flat = FlatBoard.Of(board);
        var found = (t_search ??= new Search()).Run(board, flat, element);
        var count = found.Count < MIN_GROUP_SIZE ? 0 : found.Count;
        // Written through a span: a store into the list's array of the (abstract) base class would be checked
        // against the array's type, a store through the span is not.
        CollectionsMarshal.SetCount(group, count);
        var members = CollectionsMarshal.AsSpan(group);
        for (var i = 0; i < members.Length; i++)
        {
            members[i] = flat[found[i]]!;
        }
        return count > 0;
    }

    // One thread's searches, one at a time: the visited marks (a slot is visited in the search under way when
    // its mark equals the search's number; a piece stands in one slot during a search, so marking slots is
    // marking pieces), the slots still to visit, and the group as it is found, copied into the caller's list
    // only when it counts.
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
        /// Only unvisited neighbours of the kind are pushed; the others would add nothing.
        /// </summary>
        public List<int> Run(ABoard board, FlatBoard flat, ABoardElement element)
        {
            var start = flat.Locate(board, element);
            if (_marks.Length < flat.Size)
            {
                _marks = new int[flat.Size];
                // Every taken slot pushes at most four.
                _toVisit = new int[(4 * flat.Size) + 1];
            }
            var search = ++_search;
            var marks = _marks;
            var toVisit = _toVisit;
            var kind = element.Kind;
            var stride = flat.Stride;
            _found.Clear();

            var top = 0;
            toVisit[top++] = start;
            while (top > 0)
            {
                var slot = toVisit[--top];
                if (marks[slot] == search)
                {
                    continue;
                }
                marks[slot] = search;
                _found.Add(slot);

                if (IsUnvisitedOfKind(flat, slot + 1, kind, search))
                {
                    toVisit[top++] = slot + 1;
                }
                if (IsUnvisitedOfKind(flat, slot - 1, kind, search))
                {
                    toVisit[top++] = slot - 1;
                }
                if (IsUnvisitedOfKind(flat, slot + stride, kind, search))
                {
                    toVisit[top++] = slot + stride;
                }
                if (IsUnvisitedOfKind(flat, slot - stride, kind, search))
                {
                    toVisit[top++] = slot - stride;
                }
            }
            return _found;
        }

        private bool IsUnvisitedOfKind(FlatBoard flat, int slot, Type kind, int search) =>
            _marks[slot] != search && flat[slot] is { } piece && ReferenceEquals(piece.Kind, kind);
    }
}
