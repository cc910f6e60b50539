/*
 * Checks the reordering that lets commands drawn the same way run together. Arrange takes a way
 * and a box for each command and returns their indices in drawing order; a command may join an
 * earlier run of its way only if it passes nothing it overlaps. The table pins exact orders for
 * small cases, and the board test checks the rules themselves on a larger frame.
 */
using Engine.Desktop.Rendering;

namespace Desktop.Tests.Rendering;

[Collection(InProcessCollection.Name)]
public class DrawOrderTests
{
    private static readonly Box Left = new(0, 0, 10, 10);
    private static readonly Box Right = new(20, 0, 30, 10);
    private static readonly Box Across = new(5, 0, 25, 10);
    /// <summary>
    /// A box without area, which overlaps nothing and so can be passed by any command.
    /// </summary>
    private static readonly Box Nowhere = default;

    // Areas by letter: L and R side by side, A across both, - nothing to draw.
    public static TheoryData<string, byte[], string, int[]> Orders => new()
    {
        { "squares and symbols side by side: each way in one run", [1, 2, 1, 2], "LLRR", [0, 2, 1, 3] },
        { "a symbol on a square stays after it", [1, 2], "LL", [0, 1] },
        { "a later square under nothing joins the first run", [1, 2, 1], "LLR", [0, 2, 1] },
        { "what overlaps a run in between cannot pass it", [1, 2, 1], "LLA", [0, 1, 2] },
        { "a label over two buttons waits for both", [1, 3, 1, 3], "LLRA", [0, 2, 1, 3] },
        { "nothing to draw holds nothing back", [1, 2, 1], "L-A", [0, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Commands_join_an_earlier_run_of_their_way_past_what_they_do_not_overlap(string what, byte[] ways, string areas, int[] expected)
    {
        var boxes = areas.Select(letter => letter switch { 'L' => Left, 'R' => Right, 'A' => Across, _ => Nowhere }).ToArray();

        Assert.True(expected.SequenceEqual(new DrawOrder().Arrange(ways, boxes)), what);
    }

    [Fact]
    public void On_a_board_of_cells_and_symbols_every_overlapping_pair_keeps_its_order_in_few_runs()
    {
        // A frame like the game's: a column behind, then each cell's square and its symbol, a label on every third.
        var ways = new List<byte> { 1 };
        var areas = new List<Box> { new(0, 0, 100, 1000) };
        for (var row = 0; row < 10; row++)
        {
            // Cells are 80 high with gaps of 10, so that no cell overlaps the next; the column
            // lies behind them all.
            var cell = new Box(10, (row * 90) + 10, 90, (row * 90) + 90);
            ways.AddRange([1, (byte)(2 + (row % 3))]);
            areas.AddRange([cell, cell with { Left = 30, Right = 70 }]);
            if (row % 3 == 0)
            {
                ways.Add(9);
                // The label covers the top 20 of its cell, symbol included, and reaches 5 into the
                // gap, short of the next cell. It must therefore stay after its own square and
                // symbol only.
                areas.Add(cell with { Bottom = cell.Top - 20, Top = cell.Top + 5 });
            }
        }

        var order = new DrawOrder().Arrange(ways.ToArray(), areas.ToArray());

        // Each index comes back exactly once: nothing is lost or drawn twice.
        Assert.Equal(Enumerable.Range(0, ways.Count), order.Order());
        // The order turned round: place[c] is the position at which command c is drawn.
        var place = new int[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            place[order[i]] = i;
        }
        for (var a = 0; a < areas.Count; a++)
        {
            for (var b = a + 1; b < areas.Count; b++)
            {
                // Strict comparisons, so boxes that only share an edge do not overlap and may
                // swap.
                var overlap = areas[a].Left < areas[b].Right && areas[b].Left < areas[a].Right && areas[a].Bottom < areas[b].Top && areas[b].Bottom < areas[a].Top;
                Assert.False(overlap && place[a] > place[b], $"{a} overlaps {b} but is drawn after it");
            }
        }
        var runs = 1 + Enumerable.Range(1, order.Count - 1).Count(i => ways[order[i]] != ways[order[i - 1]]);
        // As listed, the frame has 24 runs: two for each of the ten rows and one for each of the
        // four labels, the column sharing the first square's. There are five ways, so five runs is
        // the least possible.
        Assert.True(runs <= 6, $"{runs} runs");
    }
}
