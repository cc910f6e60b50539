/*
 * Checks, for one piece of each kind that Layout can build, that cloning gives a separate piece of
 * the same type and that the basic rule applies to it.
 */
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.BoardCore.BoardElement.Matchers;

namespace Game.Tests.Board;

public class BoardElementTests
{
    [Theory]
    [InlineData('B')]
    [InlineData('G')]
    [InlineData('R')]
    [InlineData('Y')]
    public void Basic_pieces_clone_to_a_new_piece_of_their_kind_and_match_by_the_basic_rule(char kind)
    {
        var piece = Layout.Piece(kind);

        var clone = piece.Clone();

        Assert.NotSame(piece, clone);
        Assert.Equal(piece.GetType(), clone.GetType());
        Assert.Equal(piece.GetType(), ((ICloneable)piece).Clone().GetType());
        Assert.True(piece.CanBeMatched() && piece.CanMoveDown() && piece.CanBeBroken());
        Assert.IsType<BasicMatcher>(piece.GetMatcher());
        // Two calls must give two matchers, so callers do not share one.
        Assert.NotSame(piece.GetMatcher(), piece.GetMatcher());
    }
}
