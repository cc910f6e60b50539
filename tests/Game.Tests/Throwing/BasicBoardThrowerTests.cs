/*
 * Plays throws on small boards written as letters and checks their effect on the board, the queue,
 * the game status and the order of events. Start publishes a board, then builds the queue and the
 * thrower, and hooks recorders for both board and thrower onto the shared list _events, so that
 * order across the two can be asserted. Take hands back that list and empties it between steps. A
 * test that needs a cascade calls AttemptMatch itself after the throw, one pass per call.
 */
using Game.Tests.Board;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardThrowingCore.BoardThrower;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using static Game.Tests.Throwing.QueueFixture;

namespace Game.Tests.Throwing;

public class BasicBoardThrowerTests
{
    private ABoard _board = null!;
    private BasicElementsQueue _queue = null!;
    private BasicBoardThrower _thrower = null!;
    private readonly List<string> _events = new();

    /// <summary>
    /// The tests read and write the static GameStateData, so every case has to begin from a reset
    /// process.
    /// </summary>
    public BasicBoardThrowerTests() => GameProcessState.ResetForTests();

    [Fact]
    public void A_throw_at_a_full_column_changes_nothing_and_raises_nothing()
    {
        // A bar separates columns: column 0 holds ten pieces, no two neighbours alike, and column
        // 1 is empty.
        Start("BGRYBGRYBG|", "BRG", "RB");
        var front = _queue.Peek(0);

        _thrower.ThrowElementAtColumn(0);

        Assert.Empty(_events);
        Assert.Same(front, _queue.Peek(0));
        Assert.Equal(2, _queue.GetRemainingCount());
        Assert.Equal(GameStatus.PLAYING, GameStateData.InLevelState.CurrentGameStatus);
        Assert.Equal("BGRYBGRYBG|", Layout.Describe(_board));
    }

    [Theory]
    [InlineData(GameStatus.PLAYING, GameStatus.POSSIBLE_LOSE)]
    [InlineData(GameStatus.VICTORY, GameStatus.VICTORY)]
    public void An_accepted_throw_moves_the_front_piece_and_the_last_one_ends_the_throws(GameStatus before, GameStatus after)
    {
        Start("|", "BRG", "RB");
        GameStateData.InLevelState.CurrentGameStatus = before;
        var first = _queue.Peek(0);
        var second = _queue.Peek(1);

        // The queue goes from two throws to one, so only the change events are raised. The next
        // throw takes it to zero and adds QueueIsEmpty, whose handler already sees the new status.
        // A VICTORY set earlier must not be overwritten with POSSIBLE_LOSE.
        _thrower.ThrowElementAtColumn(0);
        Assert.Equal(new[] { "BoardChange", "QueueChanged" }, Take());
        _thrower.ThrowElementAtColumn(0);

        Assert.Equal(new[] { "BoardChange", "QueueChanged", $"QueueIsEmpty {after}" }, Take());
        Assert.Same(first, _board.GetElemntAt(0, 0));
        Assert.Same(second, _board.GetElemntAt(0, 1));
        Assert.Equal(0, _queue.GetRemainingCount());
    }

    [Fact]
    public void A_cascade_after_the_last_throw_that_empties_the_board_wins()
    {
        // The thrown Red makes three with the two on the board. As it was the last throw, the
        // status is POSSIBLE_LOSE at first; the pass then clears the board and turns it into
        // VICTORY, so POSSIBLE_LOSE is not final while a cascade can still run.
        Start("RR|", "BRG", "R");

        _thrower.ThrowElementAtColumn(0);
        Assert.Equal(GameStatus.POSSIBLE_LOSE, GameStateData.InLevelState.CurrentGameStatus);
        Assert.True(_board.AttemptMatch());

        Assert.Equal(GameStatus.VICTORY, GameStateData.InLevelState.CurrentGameStatus);
    }

    [Fact]
    public void Without_throws_left_the_board_is_not_touched()
    {
        Start("|", "BRG", "");

        var error = Assert.ThrowsAny<Exception>(() => _thrower.ThrowElementAtColumn(0));

        Assert.Equal("No more elements in the queue", error.Message);
        Assert.Empty(_events);
        Assert.Equal("|", Layout.Describe(_board));
    }

    [Fact]
    public void A_throw_at_a_missing_column_leaves_the_queue_alone()
    {
        Start("|", "BRG", "RB");

        // Columns count from 0, so 2 is the first missing one. The call must fail before the front
        // piece is popped, or the player would lose a throw.
        var error = Assert.ThrowsAny<Exception>(() => _thrower.ThrowElementAtColumn(2));

        Assert.Equal("Board has not column 2. Board only has 2 columns", error.Message);
        Assert.Equal("RB", Buffered(_queue));
        Assert.Equal(2, _queue.GetRemainingCount());
        Assert.Empty(_events);
    }

    [Fact]
    public void SetQueue_raises_once_and_a_replaced_queue_is_no_longer_relayed()
    {
        Start("|", "BRG", "RB");
        var second = new BasicElementsQueue();
        second.SetGenerator(Generator("B"));

        _thrower.SetQueue(second);
        Assert.Equal(new[] { "QueueChanged" }, Take());
        // Both calls change the old queue, so a subscription left on it would show up in _events.
        // On the new queue, PushBack gives one change and popping its only piece gives a change
        // followed by the empty signal.
        _queue.IncrementRemainingCount(3);
        _queue.Pop();
        Assert.Empty(_events);
        second.PushBack([Layout.Piece('B')]);
        second.Pop();

        Assert.Equal(new[] { "QueueChanged", "QueueChanged", "QueueIsEmpty POSSIBLE_LOSE" }, Take());
        Assert.Same(second, _thrower.GetQueue());
    }

    [Fact]
    public void When_the_last_Red_leaves_the_buffered_Reds_are_replaced_before_the_pass_ends()
    {
        Start("RR|B", "RB", "RRBR");
        // This handler is added after the one in Start, so it runs second and captures the buffer
        // at the moment the board reports its change. Replacing the Reds any later would record
        // "buffer RBR" instead of "buffer BBB".
        _board.OnBoardChange += () => _events.Add($"buffer {Buffered(_queue)}");
        _thrower.ThrowElementAtColumn(0);
        Assert.Equal("RBR", Buffered(_queue));
        _events.Clear();

        Assert.True(_board.AttemptMatch());

        // The buffer RBR holds two Reds, hence two queue changes; Blue is the only kind left to
        // deal.
        Assert.Equal(new[] { "QueueChanged", "QueueChanged", "BoardChange", "buffer BBB" }, _events);
    }

    [Fact]
    public void A_disposed_thrower_relays_nothing_and_leaves_the_queue_to_itself()
    {
        Start("RR|B", "RB", "RRBR");
        _thrower.ThrowElementAtColumn(0);
        _thrower.Dispose();
        _events.Clear();

        Assert.True(_board.AttemptMatch());
        // The buffer is still RBR after the pass, since a disposed thrower no longer passes on the
        // finished kind; this pop leaves BR.
        _queue.Pop();

        Assert.Equal(new[] { "BoardChange" }, _events);
        Assert.Equal("BR", Buffered(_queue));
    }

    [Fact]
    public void When_no_dealable_kind_is_left_the_level_ends_as_lost_with_its_throws_kept_unless_the_board_empties()
    {
        // Red is the only dealt kind, so clearing the three Reds leaves a Yellow that no throw can
        // match. The two buffered Reds stay and no queue event is raised.
        Start("RR|Y", "R", "RRR");
        _thrower.ThrowElementAtColumn(0);
        _events.Clear();

        Assert.True(_board.AttemptMatch());

        Assert.Equal(new[] { "BoardChange" }, _events);
        Assert.Equal(2, _queue.GetRemainingCount());
        Assert.False(_board.AttemptMatch());
        Assert.Equal(GameStatus.POSSIBLE_LOSE, GameStateData.InLevelState.CurrentGameStatus);
    }

    [Fact]
    public void The_last_dealable_kind_leaving_mid_cascade_still_lets_the_cascade_win()
    {
        // Four passes follow from the Blue thrown into the empty column: it joins the Blues on
        // either side, then the columns close up and Reds, Greens and Yellows match in turn. Green
        // is the last dealable kind, so the third pass gives POSSIBLE_LOSE, and clearing the
        // Yellows still turns that into VICTORY.
        Start("B||BRR|RGGYY|GY", "BRG", "B");
        _queue.IncrementRemainingCount(4);
        _thrower.ThrowElementAtColumn(1);

        var statuses = new List<GameStatus>();
        while (_board.AttemptMatch())
        {
            statuses.Add(GameStateData.InLevelState.CurrentGameStatus);
        }

        Assert.Equal(new[] { GameStatus.PLAYING, GameStatus.PLAYING, GameStatus.POSSIBLE_LOSE, GameStatus.VICTORY }, statuses);
        Assert.Equal(4, _queue.GetRemainingCount());
    }

    [Fact]
    public void A_thrower_needs_a_published_board()
    {
        Assert.ThrowsAny<InvalidOperationException>(() => new BasicBoardThrower());
    }

    private void Start(string layout, string kinds, string buffered)
    {
        // The board has to be published before the thrower is built, because the constructor
        // throws without one.
        _board = Layout.Publish(layout);
        GameStateData.InLevelState.CurrentGameStatus = GameStatus.PLAYING;
        _queue = Queue(kinds, buffered);
        _thrower = new BasicBoardThrower();
        _thrower.SetQueue(_queue);
        GameStateData.InLevelState.Thrower = _thrower;
        // Recording starts after SetQueue, which raises QueueChanged itself; hooked up earlier,
        // the handlers would put a set-up event in front of each test's own.
        _board.OnBoardChange += () => _events.Add("BoardChange");
        _thrower.OnQueueChanged += () => _events.Add("QueueChanged");
        _thrower.OnQueueIsEmpty += () => _events.Add($"QueueIsEmpty {GameStateData.InLevelState.CurrentGameStatus}");
    }

    private List<string> Take()
    {
        var taken = _events.ToList();
        _events.Clear();
        return taken;
    }
}
