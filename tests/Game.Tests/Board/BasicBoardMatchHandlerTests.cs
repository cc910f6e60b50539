/*
 * Checks what one matching pass does to a board: the order of its callbacks, the columns left
 * behind and the pieces queued for the next pass. Boards are written as text, with columns split
 * by bars and pieces listed from the bottom up. A throw queues a piece, AttemptMatch works from
 * that queue, and pieces that fall may be queued in turn, which is how a cascade continues. The
 * tests also follow the shared game status, so the constructor resets it before each case.
 */
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.Board;

public class BasicBoardMatchHandlerTests
{
    public BasicBoardMatchHandlerTests() => GameProcessState.ResetForTests();

    /// <summary>
    /// One pass after the throws: every callback in order, the board after it and the pieces queued for the
    /// next pass. Pieces are named by the slot they held before the pass; thrown ones carry a star.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Passes => new()
    {
        {
            "worked example",
            "RB|RG|", "2R",
            "Matched R*(2,0); Matched R(1,0); Matched R(0,0); NearMatch G(1,1); NearMatch B(0,1); "
            + "MoveDown B(0,1) 1; MoveDown G(1,1) 1; ElementFinished Red; BoardChange",
            "B|G|", "G(1,1) B(0,1)"
        },
        {
            "vertical line of three comes top-down and queues nothing",
            "RR|G", "0R",
            "Matched R*(0,2); Matched R(0,1); Matched R(0,0); NearMatch G(1,0); ElementFinished Red; BoardChange",
            "|G", ""
        },
        {
            "a piece touching two members is near the match twice",
            "B|BG", "0B",
            "Matched B*(0,1); Matched B(0,0); Matched B(1,0); NearMatch G(1,1); NearMatch G(1,1); "
            + "MoveDown G(1,1) 1; ElementFinished Blue; BoardChange",
            "|G", "G(1,1)"
        },
        {
            "member, other, member, other: the others fall 1 and 2",
            "BRBG|BB", "1B",
            "Matched B*(1,2); Matched B(0,2); Matched B(1,1); Matched B(1,0); Matched B(0,0); "
            + "NearMatch R(0,1); NearMatch G(0,3); NearMatch R(0,1); NearMatch R(0,1); "
            + "MoveDown R(0,1) 1; MoveDown G(0,3) 2; ElementFinished Blue; BoardChange",
            "RG|", "R(0,1) G(0,3)"
        },
        {
            "two groups in one pass: cleared in found order, one fall per group",
            "BB", "0B 0R 0R 0R 0G",
            "Matched B*(0,2); Matched B(0,1); Matched B(0,0); NearMatch R*(0,3); "
            + "MoveDown R*(0,3) 3; MoveDown R*(0,4) 3; MoveDown R*(0,5) 3; MoveDown G*(0,6) 3; "
            + "Matched R*(0,3); Matched R*(0,4); Matched R*(0,5); NearMatch B*(0,2); NearMatch G*(0,6); "
            + "MoveDown G*(0,6) 3; ElementFinished Blue; ElementFinished Red; BoardChange",
            "G", ""
        },
        {
            "a piece queued by one group and cleared by a later one is not queued",
            "BR|BR|", "2B 2R",
            "Matched B*(2,0); Matched B(1,0); Matched B(0,0); NearMatch R*(2,1); NearMatch R(1,1); NearMatch R(0,1); "
            + "MoveDown R(0,1) 1; MoveDown R(1,1) 1; MoveDown R*(2,1) 1; "
            + "Matched R*(2,1); Matched R(1,1); Matched R(0,1); NearMatch B*(2,0); NearMatch B(1,0); NearMatch B(0,0); "
            + "ElementFinished Blue; BoardEmptied; BoardChange",
            "||", ""
        },
        {
            "a group found below an earlier group queues none of the earlier group's pieces",
            "BBRR|BG|", "1R 2B",
            "Matched R*(1,2); Matched R(0,2); Matched R(0,3); NearMatch G(1,1); NearMatch B(0,1); "
            + "Matched B*(2,0); Matched B(1,0); Matched B(0,0); Matched B(0,1); "
            + "NearMatch G(1,1); NearMatch G(1,1); NearMatch R(0,2); "
            + "MoveDown R(0,2) 2; MoveDown R(0,3) 2; MoveDown G(1,1) 1; MoveDown R*(1,2) 1; "
            + "ElementFinished Red; ElementFinished Blue; BoardChange",
            "|G|", "G(1,1)"
        },
        {
            "pending pieces are matched where they stand: the three Reds stay",
            "RG", "0G 0G 0R 0R",
            "Matched G*(0,2); Matched G(0,1); Matched G*(0,3); NearMatch R(0,0); NearMatch R*(0,4); "
            + "MoveDown R*(0,4) 3; MoveDown R*(0,5) 3; ElementFinished Green; BoardChange",
            "RRR", ""
        },
    };

    /// <summary>
    /// In the worked example, throwing R at column 2 lands it at (2,0) and completes a row of three
    /// Reds. They clear from the thrown piece back to column 0, then B and G each fall one row and
    /// are queued for the next pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void A_pass_raises_clears_and_queues_in_order(
        string name, string layout, string throws, string events, string after, string next)
    {
        _ = name;
        var board = Layout.Publish(layout);
        var recorder = new CallbackRecorder(board);
        // Names are fixed before the pass, so a piece keeps its old coordinates in the expected
        // text even after it falls.
        var names = Layout.Slots(board).ToDictionary(s => s.Element, s => Name(s.Element, s.At, thrown: false));
        // A throw is a column digit followed by a kind letter: 2R is a Red at column 2. Only one
        // digit is read, so columns above 9 cannot be written this way.
        foreach (var (column, kind) in throws.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => (t[0] - '0', t[1])))
        {
            var piece = Layout.Piece(kind);
            Assert.True(board.ThrowAtColumn(piece, column));
            // The piece can be named only after the throw, when it has a place on the board.
            names[piece] = Name(piece, board.GetElementCoord(piece), thrown: true);
            recorder.Track(piece, names[piece]);
        }
        // Accepted throws raise a change of their own, which must not be counted as part of the
        // pass.
        recorder.Events.Clear();

        Assert.True(board.AttemptMatch());

        // The kind whose last piece empties the board gets BoardEmptied instead of
        // ElementFinished, as the row with Blue and then Red shows.
        Assert.Equal(events.Split("; "), recorder.Take());
        Assert.Equal(after, Layout.Describe(board));
        Assert.Equal(next, string.Join(' ', ModelProbe.NextQueue(board).Select(e => names[e])));
        // The pass must use up its own queue; pieces for the next pass are held separately.
        Assert.Empty(ModelProbe.HandlerList(board, "_queueElements"));

        // A second pass consumes the queued pieces, finds no group and raises nothing. In the last
        // row three Reds stand together but stay, because none of them was queued.
        Assert.False(board.AttemptMatch());
        Assert.Empty(recorder.Events);
        Assert.Equal(after, Layout.Describe(board));
        Assert.Empty(ModelProbe.NextQueue(board));
    }

    /// <summary>
    /// Three Reds already form a line here, yet nothing clears: a pass starts from queued pieces
    /// and does not scan the board, and starting pieces are not queued.
    /// </summary>
    [Fact]
    public void A_pass_with_nothing_queued_returns_false_and_raises_nothing()
    {
        var board = Layout.Publish("RRR|GG");
        var recorder = new CallbackRecorder(board);

        Assert.False(board.AttemptMatch());

        Assert.Empty(recorder.Events);
        Assert.Equal("RRR|GG", Layout.Describe(board));
    }

    /// <summary>
    /// One Blue and two Reds complete a line of three in each column, so a single pass clears both
    /// and empties the board. A lost level stays lost even then.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.PLAYING, GameStatus.VICTORY)]
    [InlineData(GameStatus.POSSIBLE_LOSE, GameStatus.VICTORY)]
    [InlineData(GameStatus.LOST, GameStatus.LOST)]
    public void A_pass_that_empties_the_board_sets_victory_unless_lost(GameStatus before, GameStatus after)
    {
        var board = Layout.Publish("BB|R");
        GameStateData.InLevelState.CurrentGameStatus = before;
        var events = new List<string>();
        // Recording the status inside the callback proves that it is set before BoardEmptied is
        // raised.
        board.OnBoardEmptied += () => events.Add($"BoardEmptied {GameStateData.InLevelState.CurrentGameStatus}");
        board.OnBoardChange += () => events.Add("BoardChange");
        board.ThrowAtColumn(Layout.Piece('B'), 0);
        board.ThrowAtColumn(Layout.Piece('R'), 1);
        board.ThrowAtColumn(Layout.Piece('R'), 1);
        // Removes the changes raised by the three throws.
        events.Clear();

        Assert.True(board.AttemptMatch());

        Assert.Equal(new[] { $"BoardEmptied {after}", "BoardChange" }, events);
        Assert.Equal(after, GameStateData.InLevelState.CurrentGameStatus);
    }

    /// <summary>
    /// The thrown Blue completes the bottom row across columns 0 to 2. The two Reds then fall
    /// beside the Red in column 3, their clearing drops two Greens beside the one in column 4, and
    /// the Yellows follow. That makes four passes that clear, and a fifth that returns false and
    /// ends the loop.
    /// </summary>
    [Fact]
    public void A_cascade_walks_across_columns_until_a_pass_clears_nothing()
    {
        var board = Layout.Publish("B||BRR|RGGYY|GY");
        board.ThrowAtColumn(Layout.Piece('B'), 1);

        var boards = new List<string>();
        while (board.AttemptMatch())
        {
            boards.Add(Layout.Describe(board));
        }

        Assert.Equal(new[] { "||RR|RGGYY|GY", "|||GGYY|GY", "|||YY|Y", "||||" }, boards);
        Assert.Equal(GameStatus.VICTORY, GameStateData.InLevelState.CurrentGameStatus);
    }

    /// <summary>
    /// Writes the kind letter, a star if thrown, then column and row counted from zero at the
    /// bottom: a Red thrown into empty column 2 is R*(2,0).
    /// </summary>
    private static string Name(Ostrel.GameCore.BoardCore.BoardElement.ABoardElement piece, Coordinates at, bool thrown) =>
        $"{Layout.Letter(piece)}{(thrown ? "*" : "")}({at.x},{at.y})";
}
