/*
 * Tests a selector that draws items in proportion to their weights. Entries go in through Add,
 * Build prepares the cumulative values, and only then may Draw map a random number to an entry.
 * Most cases use FixedRandom, which makes that number exact; the last one uses a seeded generator
 * and compares frequencies.
 */
using Engine.Random;

namespace Engine.Tests.Random;

public sealed class WeightedRandomSelectorTests
{
    [Fact]
    public void An_item_of_weight_zero_is_not_added_and_building_with_no_items_fails()
    {
        var selector = new WeightedRandomSelector<string>(new System.Random(1));
        // A zero weight is dropped without an exception, so Count stays 0 and Build has nothing to
        // work on; a negative weight throws at once.
        selector.Add("Blue", 0);

        var failure = Assert.Throws<InvalidOperationException>(selector.Build);
        Assert.Equal("Cannot build with no items.", failure.Message);
        Assert.Equal(0, selector.Count);
        Assert.Throws<InvalidOperationException>(() => selector.Draw());
        Assert.Throws<ArgumentOutOfRangeException>(() => selector.Add("Red", -1));
    }

    [Theory]
    // Entries Blue 1, Red 1, Blue 1: cumulative 1/3, 2/3, 1; the first value at least u is drawn.
    [InlineData(0.0, "Blue")]
    [InlineData(0.5, "Red")]
    [InlineData(0.9999999, "Blue")]
    public void The_first_entry_whose_cumulative_value_reaches_u_is_drawn(double u, string expected)
    {
        var selector = new WeightedRandomSelector<string>(new FixedRandom(u));
        selector.Add("Blue", 1);
        selector.Add("Red", 1);
        selector.Add("Blue", 1);
        // With u = 0.5 the value 1/3 is too small and 2/3 is the first to reach it, so Red is
        // drawn.
        selector.Build();

        Assert.Equal(expected, selector.Draw());
    }

    [Fact]
    public void Remove_takes_out_the_first_entry_of_the_item_and_needs_a_rebuild()
    {
        var random = new FixedRandom(0.25);
        var selector = new WeightedRandomSelector<string>(random);
        selector.Add("Blue", 1);
        selector.Add("Red", 1);
        selector.Add("Blue", 1);

        selector.Remove("Blue");
        // Removing an item that has no entry is ignored.
        selector.Remove("Green");
        Assert.Throws<InvalidOperationException>(() => selector.Draw());
        selector.Build();

        // Red, Blue remain: u = 0.25 falls in Red's half; had the last Blue gone, it would be Blue's.
        Assert.Equal(2, selector.Count);
        Assert.Equal("Red", selector.Draw());
        // The number is read at draw time, so it can change without another Build: 0.75 lies above
        // Red's 0.5 and falls to Blue.
        random.Value = 0.75;
        Assert.Equal("Blue", selector.Draw());
    }

    [Fact]
    public void Over_many_seeded_draws_each_item_comes_up_in_proportion_to_its_weight()
    {
        // The fixed seed makes the counts repeatable. Weights 2, 1 and 1 sum to 4, giving shares
        // of 0.50, 0.25 and 0.25; the tolerance of 0.01 allows 1,000 draws either way.
        var selector = new WeightedRandomSelector<string>(new System.Random(20261223));
        selector.Add("Blue", 2);
        selector.Add("Red", 1);
        selector.Add("Green", 1);
        selector.Build();
        const int Draws = 100_000;

        var counts = Enumerable.Range(0, Draws).Select(_ => selector.Draw()).CountBy(kind => kind).ToDictionary();

        Assert.Equal(0.50, counts["Blue"] / (double)Draws, 0.01);
        Assert.Equal(0.25, counts["Red"] / (double)Draws, 0.01);
        Assert.Equal(0.25, counts["Green"] / (double)Draws, 0.01);
    }

    private sealed class FixedRandom(double next) : System.Random
    {
        public double Value { get; set; } = next;

        /// <summary>
        /// Only this method is overridden, so the exact cases rely on the selector taking its
        /// number from NextDouble.
        /// </summary>
        public override double NextDouble() => Value;
    }
}
