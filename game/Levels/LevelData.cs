using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// One level: the starting grid (columns from the left, each from the bottom), the throws, the weights the
/// pieces are dealt with, the deal's seed and the throws left that earn each star. Read from and written to
/// a level file by <see cref="LevelFile"/>.
/// </summary>
public sealed class LevelData
{
    public const int BOARD_WIDTH = 5;
    public const int BOARD_HEIGHT = 10;

    /// <summary>
    /// At most as many throws as the queue draws ahead, so that every piece of a level is drawn when it
    /// starts and a position is known by the board, the pieces to come and the draws made.
    /// </summary>
    public const int MAX_THROWS = 10;

    /// <summary>The level's number in the pack, from 1; 0 for a level made in code.</summary>
    public int Number;

    public List<List<ElementTypes>> Grid = [];

    public int Throws = 10;

    /// <summary>The dealt kinds in the order the generator takes them, each with its weight.</summary>
    public List<KindWeight> Weights = DefaultWeights();

    public int Seed;

    /// <summary>The fewest throws left that earn 1, 2 and 3 stars, in that order.</summary>
    public List<int> Stars = [0, 0, 0];

    /// <summary>Blue, Red and Green with one point each, as the game has always dealt.</summary>
    public static List<KindWeight> DefaultWeights() =>
        [new(ElementTypes.BLUE, 1), new(ElementTypes.RED, 1), new(ElementTypes.GREEN, 1)];

    /// <summary>The pack's star thresholds for a level whose best win leaves <paramref name="bestThrowsLeft"/>: 3 stars for the best, 2 for half of it, 1 for any win.</summary>
    public static List<int> StarsFromBest(int bestThrowsLeft) => [0, bestThrowsLeft / 2, bestThrowsLeft];

    /// <summary>Stars earned by a win with <paramref name="throwsLeft"/> throws left: 1 to 3.</summary>
    public int StarsFor(int throwsLeft)
    {
        var stars = 0;
        foreach (var needed in Stars)
        {
            if (throwsLeft >= needed)
            {
                stars++;
            }
        }
        return Math.Max(stars, 1);
    }

    /// <summary>A copy that shares no list with this level.</summary>
    public LevelData Copy() => new()
    {
        Number = Number,
        Grid = Grid.Select(c => c.ToList()).ToList(),
        Throws = Throws,
        Weights = [.. Weights],
        Seed = Seed,
        Stars = [.. Stars],
    };

    /// <summary>The pieces on the starting grid.</summary>
    public int PieceCount => Grid.Sum(c => c.Count);

    /// <summary>A <see cref="Copy"/> dealt from <paramref name="seed"/>.</summary>
    public LevelData WithSeed(int seed)
    {
        var copy = Copy();
        copy.Seed = seed;
        return copy;
    }
}

/// <summary>A dealt kind and its weight in probability points.</summary>
public readonly record struct KindWeight(ElementTypes Kind, int Weight);
