/*
 * Checks how pieces are drawn by weight: the share of each kind, the failure when nothing can be
 * drawn, a new object per draw, and equal draws for equal seeds. Build turns a short token string
 * into calls on a seeded generator, so a test names only its set-up and what it expects.
 */
using Game.Tests.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.BoardThrowingCore.ElementsGenerator;

namespace Game.Tests.Throwing;

public class BasicElementsGeneratorTests
{
    /// <summary>
    /// With this many draws a share of 0.5 has a standard deviation of about 0.003, so the
    /// tolerance of 0.015 used below is roughly five of them.
    /// </summary>
    private const int DRAWS = 30_000;

    /// <summary>
    /// Set-ups as tokens: "B2" adds Blue with 2 points (consecutive adds go in one call), "-B" removes one
    /// Blue entry. Expected shares as "kind:share".
    /// </summary>
    [Theory]
    [InlineData("B1 R1 G1", "B:0.333 R:0.333 G:0.333")]
    [InlineData("B2 R1", "B:0.667 R:0.333")]
    [InlineData("B1 B1 R1", "B:0.667 R:0.333")]
    [InlineData("B1 B1 R1 -B", "B:0.5 R:0.5")]
    [InlineData("B1 R1 G1 -R", "B:0.5 G:0.5")]
    [InlineData("B1 R1 -G", "B:0.5 R:0.5")]
    [InlineData("B1 Y0 R1", "B:0.5 R:0.5")]
    public void Kinds_are_drawn_in_proportion_to_their_points(string setUp, string shares)
    {
        var generator = Build(setUp, seed: 1234);

        var drawn = generator.GenerateRandomElements(DRAWS)
            .GroupBy(e => Layout.Letter(e))
            .ToDictionary(g => g.Key, g => g.Count() / (double)DRAWS);

        var expected = shares.Split(' ').ToDictionary(s => s[0], s => double.Parse(s[2..], System.Globalization.CultureInfo.InvariantCulture));
        // The sets of kinds must be equal too: a kind with 0 points, such as the Yellow in "B1 Y0
        // R1", may not turn up even once.
        Assert.Equal(expected.Keys.Order(), drawn.Keys.Order());
        Assert.All(expected, e => Assert.InRange(drawn[e.Key], e.Value - 0.015, e.Value + 0.015));
    }

    [Theory]
    [InlineData("")]
    [InlineData("B0")]
    [InlineData("B1 -B")]
    public void Drawing_with_no_entry_fails(string setUp)
    {
        var generator = Build(setUp, seed: 1);

        Assert.False(generator.CanGenerate());
        Assert.Equal("Cannot build with no items.", Assert.ThrowsAny<Exception>(generator.GenerateRandomElement).Message);
        // Asking for no pieces still fails here, whereas a generator with entries returns an empty
        // result for 0 or a negative count.
        Assert.Equal("Cannot build with no items.", Assert.ThrowsAny<Exception>(() => generator.GenerateRandomElements(0)).Message);
    }

    [Fact]
    public void Every_draw_is_a_new_piece()
    {
        var generator = Build("B1", seed: 1);

        var pieces = generator.GenerateRandomElements(20).Append(generator.GenerateRandomElement()).ToList();

        // Comparing by reference proves there are 21 separate objects, whatever equality the
        // pieces define.
        Assert.Equal(21, pieces.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(pieces, p => Assert.IsType<BlueBasicBoardElement>(p));
        Assert.Empty(generator.GenerateRandomElements(0));
        Assert.Empty(generator.GenerateRandomElements(-3));
    }

    [Fact]
    public void The_same_seed_replays_the_same_draws()
    {
        static string Draws(int seed) =>
            new string(Build("B1 R1 G1", seed).GenerateRandomElements(40).Select(Layout.Letter).ToArray());

        Assert.Equal(Draws(77), Draws(77));
        Assert.NotEqual(Draws(77), Draws(78));
    }

    private static BasicElementsGenerator Build(string setUp, int seed)
    {
        var generator = new BasicElementsGenerator(seed);
        var adds = new List<ElementProbabilities>();
        foreach (var token in setUp.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token[0] == '-')
            {
                // Pending adds go in before the removal so that it can find them, and the list is
                // cleared so that they are not added twice. "B1 B1 R1 -B" adds three entries, then
                // drops one Blue, leaving one point each.
                generator.AddProbabilities(adds);
                adds.Clear();
                // The piece is a new one and its 0 points differ from the stored entry's, so the
                // removal has to go by kind.
                generator.RemoveProbability(new ElementProbabilities(Layout.Piece(token[1]), 0));
            }
            else
            {
                adds.Add(new ElementProbabilities { Element = Layout.Piece(token[0]), ProbabilityPoints = int.Parse(token[1..], System.Globalization.CultureInfo.InvariantCulture) });
            }
        }
        // Adds the tokens after the last removal; the list is empty for an empty set-up or one
        // that ends in a removal.
        generator.AddProbabilities(adds);
        return generator;
    }
}
