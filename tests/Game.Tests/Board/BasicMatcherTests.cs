/*
 * Checks which pieces BasicMatcher.GetMatchFrom collects from a starting piece, and in what order.
 * Layout.Publish builds a board from text and stores it as the static level board, which is where
 * the matcher looks the piece up, so a board must be published before a search and the latest one
 * counts. Because that state outlives a test, the constructor resets it, and xUnit runs the
 * constructor for every test case.
 */
using Ostrel.GameCore.BoardCore.BoardElement.Matchers;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.Board;

public class BasicMatcherTests
{
    public BasicMatcherTests() => GameProcessState.ResetForTests();

    /// <summary>
    /// The expected order is that of a depth-first walk. From (0, 0) of the square it goes right to
    /// (1, 0), up to (1, 1) and left to (0, 1), so (0, 1) comes last although it touches the start.
    /// </summary>
    [Theory]
    [InlineData("lone piece", "B|G", 0, 0, "")]
    [InlineData("two touching", "BB|G", 0, 1, "")]
    [InlineData("L shape", "BB|B", 0, 0, "(0, 0) (1, 0) (0, 1)")]
    [InlineData("diagonal line", "B|RB|RRB", 0, 0, "")]
    [InlineData("pre-order: left, right, below, above", "B|BB|B", 1, 0, "(1, 0) (0, 0) (2, 0) (1, 1)")]
    [InlineData("square from its bottom left", "BB|BB", 0, 0, "(0, 0) (1, 0) (1, 1) (0, 1)")]
    [InlineData("square from its top right", "BB|BB", 1, 1, "(1, 1) (0, 1) (0, 0) (1, 0)")]
    [InlineData("vertical line from its top", "BBB", 0, 2, "(0, 2) (0, 1) (0, 0)")]
    [InlineData("another kind separates groups", "BBB|R|BBB", 0, 0, "(0, 0) (0, 1) (0, 2)")]
    [InlineData("slots above a column's top are no neighbours", "BB|R|B", 0, 1, "")]
    public void Groups_of_three_or_more_come_in_search_order(string name, string layout, int x, int y, string expected)
    {
        _ = name;
        var board = Layout.Publish(layout);
        var start = board.GetElemntAt(x, y);

        var group = new BasicMatcher().GetMatchFrom(start);

        Assert.Equal(expected, string.Join(' ', group.Select(e => board.GetElementCoord(e).ToString())));
        Assert.All(group, e => Assert.Equal(start.GetType(), e.GetType()));
    }

    [Fact]
    public void The_result_is_a_new_list_for_the_caller()
    {
        var board = Layout.Publish("BBB");
        var matcher = new BasicMatcher();

        var first = matcher.GetMatchFrom(board.GetElemntAt(0, 0));
        first.Clear();

        // The same matcher is asked again, so a list it had kept and handed out would now be
        // empty.
        Assert.Equal(3, matcher.GetMatchFrom(board.GetElemntAt(0, 0)).Count);
    }

    [Fact]
    public void A_piece_off_the_level_board_is_not_found()
    {
        Layout.Publish("BBB");

        var error = Assert.ThrowsAny<Exception>(() => new BasicMatcher().GetMatchFrom(new BlueBasicBoardElement()));

        Assert.Equal("Element not found on board", error.Message);
    }

    [Fact]
    public void The_matcher_searches_the_level_board()
    {
        var other = Layout.Publish("BBB");
        var level = Layout.Publish("BBB");

        Assert.Equal(3, new BasicMatcher().GetMatchFrom(level.GetElemntAt(0, 0)).Count);
        // The lookup goes by instance: the level board holds equal Blues, yet this one is not
        // found there.
        Assert.ThrowsAny<Exception>(() => new BasicMatcher().GetMatchFrom(other.GetElemntAt(0, 0)));
    }

    [Fact]
    public void A_search_sees_the_board_as_a_throw_or_a_removal_left_it()
    {
        var board = Layout.Publish("BB|R");
        var matcher = new BasicMatcher();
        var bottom = board.GetElemntAt(0, 0);
        var thrown = new BlueBasicBoardElement();

        Assert.Empty(matcher.GetMatchFrom(bottom));
        board.ThrowAtColumn(thrown, 0);
        Assert.Equal(new[] { bottom, board.GetElemntAt(0, 1), thrown }, matcher.GetMatchFrom(bottom));
        // Without the middle piece only bottom and thrown touch, and two are no group; the next
        // throw makes three again.
        board.Remove(board.GetElemntAt(0, 1));
        Assert.Empty(matcher.GetMatchFrom(thrown));
        board.ThrowAtColumn(new BlueBasicBoardElement(), 0);
        Assert.Equal(3, matcher.GetMatchFrom(thrown).Count);
    }
}
