/*
 * Builds rows of made-up levels and win rates and gives them to PackCurve.Faults, first as a sound
 * pack and then with chosen rows replaced so that rules break. Two further tests check
 * LevelShape's key and its biggest starting group on grids written as short strings. Nothing is
 * solved here: Row fills in the measures by hand.
 */
using Ostrel.Levels;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Levels;

/// <summary>The pack's rules on small made-up packs, each breaking one rule, and the shape of a grid.</summary>
public sealed class PackCurveTests
{
    private const ElementTypes B = ElementTypes.BLUE;
    private const ElementTypes R = ElementTypes.RED;
    private const ElementTypes G = ElementTypes.GREEN;

    [Fact]
    public void A_sound_pack_has_no_fault_and_each_broken_rule_is_named()
    {
        // Sixty rows is the smallest pack without a fault; the last assertion drops one row and
        // expects the size to be reported.
        var sound = Pack(60);
        Assert.Empty(PackCurve.Faults(sound));

        var broken = Pack(60);
        // Both rates are too low for level 1, so this one row gives two faults.
        broken[0] = Row(1, Grid([B, R], [R], [B]), best: 4, random: 0.25, greedy: 0.9);
        // The two Blues of the first column and the one at the foot of the second make the group
        // of 3.
        broken[4] = Row(5, Grid([B, B], [B], [R]), best: 4, random: 0.5, greedy: 1);
        // Level 2 is UniqueGrid(1), which is [B, R], [R]. This grid mirrored is [R, B], [B], and
        // swapping the kinds gives the same two columns.
        broken[5] = Row(6, Grid([], [], [], [B], [R, B]), best: 4, random: 0.5, greedy: 1);
        broken[7] = Row(8, Grid([G], [B], [R, G]), best: 1, random: 0.5, greedy: 1);
        // Indexes 20 to 29 are levels 21 to 30. The block before has medians of 0.45 and 0.9, so
        // 0.9 and 1 are rises; the grids stay unique so that only the rates are at fault.
        for (var i = 20; i < 30; i++)
        {
            broken[i] = Row(i + 1, UniqueGrid(i), best: 3, random: 0.9, greedy: 1);
        }
        var faults = PackCurve.Faults(broken);

        Assert.Contains(faults, f => f.StartsWith("level 1: random play wins 25.0 %", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("level 1: the greedy player wins 90.0 %", StringComparison.Ordinal));
        Assert.Contains("level 5: starts with 3 pieces of one kind touching", faults);
        Assert.Contains("level 6: the same grid as level 2 up to kinds and mirroring", faults);
        Assert.Contains("level 8: the best win leaves 1 throws, fewer than 2", faults);
        Assert.Contains(faults, f => f.StartsWith("levels 21-30: random play's median win rate rises", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("levels 21-30: the greedy player's median win rate rises", StringComparison.Ordinal));
        Assert.Contains("the pack has 59 levels, fewer than 60", PackCurve.Faults(broken.Take(59).ToList()));
    }

    [Theory]
    [InlineData(new[] { "BR", "B", "", "", "" }, new[] { "", "", "", "R", "RB" }, true)] // mirrored, kinds swapped
    [InlineData(new[] { "BR", "G" }, new[] { "RG", "B" }, true)] // kinds renamed
    [InlineData(new[] { "BR", "B" }, new[] { "BR", "R" }, false)]
    [InlineData(new[] { "BR" }, new[] { "B", "R" }, false)]
    public void Grids_share_a_key_only_up_to_a_swap_of_kinds_and_a_mirror(string[] first, string[] second, bool same) =>
        Assert.Equal(same, LevelShape.Key(Parse(first)) == LevelShape.Key(Parse(second)));

    [Theory]
    [InlineData(new[] { "BB", "RB" }, 3)] // up a column and across
    [InlineData(new[] { "BRB", "RBR" }, 1)] // a chequer: nothing touches its own kind
    [InlineData(new[] { "B", "", "BB" }, 2)] // an empty column parts them
    public void The_biggest_starting_group_counts_pieces_that_touch_across_and_up(string[] grid, int biggest) =>
        Assert.Equal(biggest, LevelShape.BiggestStartingGroup(Parse(grid)));

    // Levels 1 to count with grids of their own, no starting group, and rates that fall block by block.
    private static List<PackRow> Pack(int count) =>
        Enumerable.Range(0, count).Select(i => Row(i + 1, UniqueGrid(i), best: 3, random: 0.5 - (i / 10 * 0.05), greedy: 1 - (i / 10 * 0.1))).ToList();

    // A different count of alternating pieces in the first columns for every i.
    private static List<List<ElementTypes>> UniqueGrid(int i) =>
        [Enumerable.Range(0, 1 + (i % 9)).Select(y => y % 2 == 0 ? B : R).ToList(), Enumerable.Range(0, 1 + (i / 9)).Select(y => y % 2 == 0 ? R : B).ToList()];

    /// <summary>
    /// The value best stands for the throws the best win leaves: the 1 given to level 8 comes back
    /// in its fault text. The stars are derived from the same number, so the two agree.
    /// </summary>
    private static PackRow Row(int number, List<List<ElementTypes>> grid, int best, double random, double greedy) =>
        new(
            new LevelData { Number = number, Grid = grid, Throws = 10, Stars = LevelData.StarsFromBest(best) },
            new LevelMeasure(new SolverResult([0], best, 1, Complete: true), random, greedy));

    private static List<List<ElementTypes>> Grid(params List<ElementTypes>[] columns) => [.. columns];

    /// <summary>
    /// Each string is one column and its first character the piece at index 0. An empty string
    /// stays as an empty column, which keeps its neighbours apart, and a letter other than B or R
    /// becomes Green.
    /// </summary>
    private static List<List<ElementTypes>> Parse(string[] columns) =>
        columns.Select(c => c.Select(k => k switch { 'B' => B, 'R' => R, _ => G }).ToList()).ToList();
}
