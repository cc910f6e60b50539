/*
 * Checks the rules a BasicBoard keeps for its columns, its counts per kind, its queue of thrown
 * pieces and its callbacks. Tests write a board as text through Layout.Publish, which also makes
 * it the level board in the shared game state, then act on it and compare the whole board with
 * Layout.Describe. CallbackRecorder supplies the order of callbacks, and ModelProbe reads the
 * private totals and queue by reflection. The level state belongs to the process, so it is reset
 * before a test runs and a board has to be published before a test reads the game status.
 */
using Engine.Logging;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Game.Tests.Board;

public class BasicBoardTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before every row of a
    /// theory too and no board or status carries over.
    /// </summary>
    public BasicBoardTests() => GameProcessState.ResetForTests();

    /// <summary>
    /// Cutting comes before settling. In the last row R is cell 9 and B is cell 10 of a column ten
    /// high, so B is cut off first and R alone then falls to the bottom; settling first would have
    /// kept both. The third row loses its sixth and seventh columns to the width of five, and the
    /// fourth loses two of its twelve pieces.
    /// </summary>
    [Theory]
    [InlineData("", "||||")]
    [InlineData("B|G", "B|G|||")]
    [InlineData("B|G|R|Y|B|G|R", "B|G|R|Y|B")]
    [InlineData("BGRYBGRYBGRY|R", "BGRYBGRYBG|R|||")]
    [InlineData("R.B|..G|G..|....", "RB|G|G||")]
    [InlineData(".........RB", "R||||")]
    public void Starting_columns_are_cut_to_the_board_and_empty_cells_settle(string given, string expected)
    {
        var board = Layout.Publish(given, height: 10, width: 5);

        Assert.Equal(expected, Layout.Describe(board));
        Assert.Equal(new Coordinates(5, 10), board.GetBounds());
        // The totals are compared with a count made from the slots, so pieces that were cut off
        // must not be counted, and a kind with no piece must have no entry instead of a zero.
        var counted = Layout.Slots(board).GroupBy(s => s.Element.GetType()).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(counted, ModelProbe.Totals(board));
    }

    /// <summary>
    /// A gap counts when a piece stands above it. Column 1 has two empty cells under its G and
    /// still gives one warning; column 2 has its empty cells above the piece and column 3 has no
    /// piece, so neither warns.
    /// </summary>
    [Fact]
    public void One_warning_per_column_with_a_gap_below_a_piece()
    {
        Layout.Publish("R.B|..G|G..|.|BB", height: 10, width: 5);

        var warnings = ConsoleLog.Memory.Snapshot().Where(e => e.Level == LogLevel.Warning).Select(e => e.Text);
        Assert.Equal(
            new[]
            {
                "[BasicBoard] Column 0 has empty cells below pieces; the pieces above settle down",
                "[BasicBoard] Column 1 has empty cells below pieces; the pieces above settle down",
            },
            warnings);
    }

    /// <summary>
    /// Three reds already stand together in column 0, yet AttemptMatch finds nothing, because no
    /// piece has been thrown: a starting group does not match by itself.
    /// </summary>
    [Fact]
    public void Construction_raises_nothing_and_height_holds_without_pieces()
    {
        var board = new BasicBoard(5, 10, Layout.Columns("RRR|B"));
        var recorder = new CallbackRecorder(board);
        GameStateData.InLevelState.LevelBoard = board;

        Assert.False(board.AttemptMatch());
        Assert.Empty(recorder.Events);
        Assert.Equal(10, new BasicBoard(5, 10).Height);
        // The lambda covers both the constructor and the getter, so the test holds whichever of
        // them rejects a width of zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => new BasicBoard(0, 10).Height);
    }

    /// <summary>
    /// Column 0 holds two pieces at rows 0 and 1, so the thrown one lands at row 2. The layout has
    /// one green already, which makes the total two.
    /// </summary>
    [Fact]
    public void An_accepted_throw_lands_on_top_is_counted_and_raises_one_change()
    {
        var board = Layout.Publish("RB|G");
        var thrown = new GreenBasicBoardElement();
        var seen = new List<Coordinates>();
        // The piece is looked up while the callback runs, so it must already be on the board when
        // the change is raised; a lookup before that would throw. The list also counts the raises,
        // since a second one would add a second entry.
        board.OnBoardChange += () => seen.Add(board.GetElementCoord(thrown));

        Assert.True(board.ThrowAtColumn(thrown, 0));

        Assert.Equal(new[] { new Coordinates(0, 2) }, seen);
        Assert.Equal(2, ModelProbe.Totals(board)[typeof(GreenBasicBoardElement)]);
        Assert.Equal(new[] { thrown }, ModelProbe.NextQueue(board));
    }

    /// <summary>
    /// The constructor without columns must leave the counter working: the one throw is counted, so
    /// taking that piece away brings the board to empty, raises the callback once and wins the
    /// level.
    /// </summary>
    [Fact]
    public void A_board_made_without_starting_columns_counts_its_throws()
    {
        var board = new BasicBoard(5, 10);
        GameStateData.InLevelState.LevelBoard = board;
        var piece = new RedBasicBoardElement();
        var emptied = 0;
        board.OnBoardEmptied += () => emptied++;

        Assert.True(board.ThrowAtColumn(piece, 3));
        board.Remove(piece);

        Assert.Equal(1, emptied);
        Assert.Equal(GameStatus.VICTORY, GameStateData.InLevelState.CurrentGameStatus);
    }

    /// <summary>
    /// The pieces come as one flat run and the second argument says how many go to each column from
    /// the left. Here 2, 1, 0, 1 splits R, R, B, R into RR, B, nothing and R, and the fifth column,
    /// which has no number, ends up empty.
    /// </summary>
    [Fact]
    public void Columns_reset_in_place_stand_as_a_board_made_from_them_silently()
    {
        var board = Layout.Publish("BGR|YY|G", width: 5);
        var recorder = new CallbackRecorder(board);
        // A throw left queued for a pass: the reset forgets it.
        Assert.True(board.ThrowAtColumn(new RedBasicBoardElement(), 4));
        // Drops what the throw raised, so that the later check for no events speaks of the reset
        // alone.
        recorder.Events.Clear();
        // The column breaks in this text are lost when it is flattened; the counts passed to
        // ResetColumns decide where the pieces go.
        var pieces = Layout.Columns("RR|B|R").SelectMany(c => c).Select(p => p!).ToArray();

        board.ResetColumns(pieces, [2, 1, 0, 1]);

        Assert.Equal("RR|B||R|", Layout.Describe(board));
        Assert.Equal(new Dictionary<Type, int> { [typeof(RedBasicBoardElement)] = 3, [typeof(BlueBasicBoardElement)] = 1 }, ModelProbe.Totals(board));
        Assert.Empty(ModelProbe.NextQueue(board));
        Assert.Empty(recorder.Events);
        // Eleven is more than the height of ten and more than the four pieces given. The next call
        // asks for six pieces in all where there are four.
        Assert.Throws<ArgumentException>(() => board.ResetColumns(pieces, [11]));
        Assert.Throws<ArgumentException>(() => board.ResetColumns(pieces, [2, 2, 2]));
    }

    /// <summary>
    /// The first column holds ten pieces, the default height. Refusal is reported by the return
    /// value, while a missing column or a null piece throws.
    /// </summary>
    [Fact]
    public void A_throw_into_a_full_column_is_refused_and_changes_nothing()
    {
        var board = Layout.Publish("BGRYBGRYBG|");
        var recorder = new CallbackRecorder(board);
        // Copied because ModelProbe.Totals hands back the board's live dictionary; without the
        // copy the later comparison would set that dictionary against itself and pass whatever the
        // throw did.
        var totals = new Dictionary<Type, int>(ModelProbe.Totals(board));

        Assert.False(board.ThrowAtColumn(new RedBasicBoardElement(), 0));

        Assert.Equal("BGRYBGRYBG|", Layout.Describe(board));
        Assert.Equal(totals, ModelProbe.Totals(board));
        Assert.Empty(ModelProbe.NextQueue(board));
        Assert.Empty(recorder.Events);
    }

    /// <summary>
    /// The two values lie just outside the valid columns 0 to 4. The message is compared whole
    /// because ThrowsAny accepts any exception type.
    /// </summary>
    [Theory]
    [InlineData(-1, "Board has not column -1. Board only has 5 columns")]
    [InlineData(5, "Board has not column 5. Board only has 5 columns")]
    public void A_throw_at_a_missing_column_fails(int column, string message)
    {
        var board = Layout.Publish("||||");

        var error = Assert.ThrowsAny<Exception>(() => board.ThrowAtColumn(new RedBasicBoardElement(), column));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The layout is two columns wide, so 0 is full, 1 has room and 7 does not exist. The same
    /// message for all three shows that the null check comes before the checks of column and
    /// height.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    public void A_throw_of_no_element_fails_first_whatever_the_column(int column)
    {
        var board = Layout.Publish("BGRYBGRYBG|");

        var error = Assert.ThrowsAny<Exception>(() => board.ThrowAtColumn(null, column));

        Assert.Equal("Element throwed to the board is null", error.Message);
    }

    /// <summary>
    /// Emptying the board wins from PLAYING and from POSSIBLE_LOSE, but a level that is already
    /// LOST stays lost, although the callback is still raised.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.PLAYING, GameStatus.VICTORY)]
    [InlineData(GameStatus.POSSIBLE_LOSE, GameStatus.VICTORY)]
    [InlineData(GameStatus.LOST, GameStatus.LOST)]
    public void Removing_pieces_reports_finished_kinds_then_the_emptied_board(GameStatus before, GameStatus after)
    {
        var board = Layout.Publish("B|R|R|R");
        GameStateData.InLevelState.CurrentGameStatus = before;
        var recorder = new CallbackRecorder(board);
        // Handlers run in the order they were added, so this entry follows the recorder's own
        // BoardEmptied. It shows that the status has already been set by the time listeners hear
        // of the empty board.
        board.OnBoardEmptied += () => recorder.Events.Add($"status {GameStateData.InLevelState.CurrentGameStatus}");
        // Slots reads the board lazily, so the pieces are put in a list before removals start to
        // shift them.
        var pieces = Layout.Slots(board).Select(s => s.Element).ToList();

        board.Remove(pieces[0]);
        Assert.Equal(new[] { "ElementFinished Blue" }, recorder.Take());
        board.Remove(pieces[1]);
        board.Remove(pieces[2]);
        Assert.Empty(recorder.Take());
        // The last red is also the last piece, and then BoardEmptied is raised alone, with no
        // ElementFinished for red. The blue piece did get one because reds were still standing.
        board.Remove(pieces[3]);

        Assert.Equal(new[] { "BoardEmptied", $"status {after}" }, recorder.Take());
        Assert.Equal(after, GameStateData.InLevelState.CurrentGameStatus);
        Assert.Empty(ModelProbe.Totals(board));
    }

    /// <summary>
    /// Taking R from row 2 brings Y from row 3 to 2 and the upper B from 4 to 3; the two pieces
    /// below stay where they are.
    /// </summary>
    [Fact]
    public void Removing_a_piece_moves_the_pieces_above_it_down_one_row()
    {
        var board = Layout.Publish("BGRYB");
        var column = Layout.Slots(board).Select(s => s.Element).ToList();

        board.Remove(column[2]);

        Assert.Equal("BGYB", Layout.Describe(board));
        Assert.Equal(new Coordinates(0, 2), board.GetElementCoord(column[3]));
        Assert.Equal(new Coordinates(0, 3), board.GetElementCoord(column[4]));
        Assert.Equal(4, board.GetTotalElementsAtColumn(0));
    }

    /// <summary>
    /// The first two lookups give the board a chance to remember places. Removing rows 1 and 0 then
    /// moves the top piece from 4 to 2, and a place kept from before would be wrong.
    /// </summary>
    [Fact]
    public void A_place_found_before_the_board_changed_is_not_trusted_after_it()
    {
        var board = Layout.Publish("BGRYB|R");
        var column = Layout.Slots(board).Where(s => s.At.x == 0).Select(s => s.Element).ToList();
        Assert.Equal(new Coordinates(0, 4), board.GetElementCoord(column[4]));
        Assert.Equal(new Coordinates(0, 1), board.GetElementCoord(column[1]));

        board.Remove(column[1]);
        board.Remove(column[0]);

        Assert.Equal(new Coordinates(0, 2), board.GetElementCoord(column[4]));
        // This piece was found at row 1 earlier and has since been removed, so the lookup must
        // fail until it is thrown again. It then stands on the R of column 1, at (1, 1).
        Assert.Equal("Element not found on board", Assert.ThrowsAny<Exception>(() => board.GetElementCoord(column[1])).Message);
        board.ThrowAtColumn(column[1], 1);
        Assert.Equal(new Coordinates(1, 1), board.GetElementCoord(column[1]));
    }

    /// <summary>
    /// The first lookup is repeated after the one on the other board, so a place remembered from
    /// one board must not be taken as the answer for the other.
    /// </summary>
    [Fact]
    public void A_piece_on_two_boards_is_found_at_its_place_on_each()
    {
        var piece = new RedBasicBoardElement();
        var low = new BasicBoard(5, 10);
        var high = new BasicBoard(5, 10);
        low.ThrowAtColumn(piece, 3);
        high.ThrowAtColumn(new BlueBasicBoardElement(), 1);
        high.ThrowAtColumn(piece, 1);

        Assert.Equal(new Coordinates(3, 0), low.GetElementCoord(piece));
        Assert.Equal(new Coordinates(1, 1), high.GetElementCoord(piece));
        Assert.Equal(new Coordinates(3, 0), low.GetElementCoord(piece));
    }

    /// <summary>
    /// The stranger is red, like a piece on the board, so the lookup has to go by instance and not
    /// by kind. A failed Remove must leave the columns as they were.
    /// </summary>
    [Fact]
    public void A_piece_not_on_the_board_is_not_found()
    {
        var board = Layout.Publish("RB");
        var stranger = new RedBasicBoardElement();

        Assert.Equal("Element not found on board", Assert.ThrowsAny<Exception>(() => board.GetElementCoord(stranger)).Message);
        Assert.Equal("Element not found on board", Assert.ThrowsAny<Exception>(() => board.Remove(stranger)).Message);
        Assert.Equal("RB", Layout.Describe(board));
    }

    /// <summary>
    /// Despite the name, a slot inside the board's width and height is false when it is empty:
    /// column 1 has one piece, so (1, 0) is true and (1, 1) is false. Column 4 is full, which puts
    /// its top piece at row 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(4, 9, true)]
    [InlineData(4, 10, false)]
    [InlineData(5, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(1, -1, false)]
    public void IsBetweenBounds_is_true_exactly_on_occupied_slots(int x, int y, bool occupied)
    {
        var board = Layout.Publish("|R|||BGRYBGRYBG");

        Assert.Equal(occupied, board.IsBetweenBounds(x, y));
    }

    /// <summary>
    /// A count is refused for a missing column instead of being zero, so callers must stay within
    /// the width.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Counting_a_missing_column_fails(int column)
    {
        var board = Layout.Publish("||||");

        var error = Assert.ThrowsAny<Exception>(() => board.GetTotalElementsAtColumn(column));

        Assert.Equal($"Column {column} out of bounds", error.Message);
    }

    /// <summary>
    /// The same kinds of slot for which IsBetweenBounds answers false throw here. Both overloads
    /// are called so that they keep the same rule, and Assert.Throws accepts this exact exception
    /// type and no derived one.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    public void Reading_an_unoccupied_slot_is_out_of_range(int x, int y)
    {
        var board = Layout.Publish("|R|||");

        Assert.Throws<ArgumentOutOfRangeException>(() => board.GetElemntAt(x, y));
        Assert.Throws<ArgumentOutOfRangeException>(() => board.GetElemntAt(new Coordinates(x, y)));
    }
}
