/*
 * Plays the loaded game scene from outside, by clicks, keys and elapsed time, and checks that the
 * board model, its views, the preview slots, the throw label and the input block agree. Each test
 * starts with LoadGame, whose seed fixes the dealt pieces, so exact columns and counts can be
 * asserted. A throw changes model and views in its own frame and blocks input; matching passes
 * follow one Delay apart until one clears nothing. Level, Board and Queue read the current level
 * on each access, so anything compared later is captured before the action.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Ui;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.GameCore.Enums;
using Ostrel.Testing;

namespace Game.Tests.Front;

public class GameSceneTests : GameSceneTest
{
    // First pieces of these seeds: 5 deals Red first (no group at column 3), 1 deals Blue first (a two-step cascade there).
    private const int RedFirst = 5;
    private const int BlueFirst = 1;

    [Fact]
    public void Loading_the_scene_lays_out_the_designed_grid_five_buttons_and_the_preview()
    {
        LoadGame(RedFirst);

        Assert.Equal(GameStatus.PLAYING, Level.CurrentGameStatus);
        // A margin of 12 on both sides of five columns and ten rows of 90 gives a frame of 474 by
        // 924.
        Assert.Equal(new Vector2(2 * Offset + (5 * Cell), 2 * Offset + (10 * Cell)), Named("BoardFrame").GetComponent<RectTransform>()!.Size);
        var views = BoardViews();
        Assert.Equal(15, views.Count);
        // Column by column, bottom to top, each view at the centre of its cell and showing that cell's piece.
        var expected = new List<(int Column, int Row)>();
        for (var c = 0; c < Board.Width; c++)
        {
            for (var r = 0; r < Board.GetTotalElementsAtColumn(c); r++)
            {
                expected.Add((c, r));
            }
        }
        // The sequences are compared pair by pair, so the order of the views in their container
        // counts as well as their pieces and places.
        Assert.Equal(expected.Select(p => (Board.GetElemntAt(p.Column, p.Row), CellCentre(p.Column, p.Row))),
            views.Select(v => (v.ElementListening!, PlaceOf(v))));
        Assert.IsType<YellowBasicBoardElement>(Board.GetElemntAt(2, 3));

        var buttons = ThrowButtons();
        Assert.Equal([0, 1, 2, 3, 4], buttons.Select(b => b.ColumnIndex));
        Assert.All(buttons, b => Assert.Same(Level.Thrower, b.ElementThrower));
        Assert.Equal(["1", "2", "3", "4", "5"], buttons.Select(b => b.Node.GetComponentInChildren<Label>()!.Text));
        // Each button stands over its column.
        UiSystem.BuildDrawList();
        var elements = Named("Elements").GetComponent<RectTransform>()!.Rect;
        // CellCentre is relative to the elements container, so the container's left edge is added
        // to compare it with the button's laid-out place.
        Assert.All(buttons, b => Assert.Equal(elements.X + CellCentre(b.ColumnIndex, 0).X, b.Node.GetComponent<RectTransform>()!.Rect.Center.X, 0.01f));

        Assert.Equal("10", ThrowsLabel);
        Assert.Equal([Queue.Peek(0), Queue.Peek(1), Queue.Peek(2)], Enumerable.Range(0, 3).Select(i => SlotView(i)!.ElementListening));
        Assert.False(Named("Victory").ActiveSelf);
        Assert.False(Named("Defeat").ActiveSelf);
        Assert.True(InputEnabled);
    }

    [Fact]
    public void A_click_throws_the_previewed_piece_blocks_input_for_one_delay_and_moves_the_preview_on()
    {
        LoadGame(RedFirst);
        // ToList reads the slots now; a lazy query would run after the throw and see the preview
        // already moved on.
        var shown = Enumerable.Range(0, 3).Select(i => SlotView(i)!.ElementListening).ToList();
        Assert.IsType<RedBasicBoardElement>(shown[0]);

        ClickColumn(3);

        // Column 3 starts with one piece, so the throw lands in row 1, centred at (327, 147).
        Assert.Same(shown[0], Board.GetElemntAt(3, 1));
        Assert.Equal(CellCentre(3, 1), PlaceOf(ViewOf(shown[0]!)));
        Assert.Equal(16, BoardViews().Count);
        Assert.False(InputEnabled);
        Assert.All(ThrowButtons(), b => Assert.False(b.GetComponent<Button>()!.IsInteractable));
        Assert.Equal("9", ThrowsLabel);
        Assert.Equal([shown[1], shown[2], Queue.Peek(2)], Enumerable.Range(0, 3).Select(i => SlotView(i)!.ElementListening));

        // Wait runs frames of 0.1 seconds: four of them leave input blocked, and the fifth
        // completes the delay of 0.5.
        Wait(Delay - 0.1f);
        Assert.False(InputEnabled);
        Wait(0.1f);
        Assert.True(InputEnabled);
        Assert.Equal(16, BoardViews().Count);
        Assert.All(ThrowButtons(), b => Assert.True(b.GetComponent<Button>()!.IsInteractable));
        Assert.False(Named("Victory").ActiveSelf || Named("Defeat").ActiveSelf);
    }

    [Fact]
    public void Presses_while_input_is_blocked_are_dropped_whether_clicked_or_keyed()
    {
        LoadGame(RedFirst);
        ClickColumn(3);
        var next = Queue.Peek(0);

        ClickColumn(0);
        PressKey(Key.Digit2);

        // Only the first click counted: nine throws remain, column 3 grew from one piece to two
        // and column 0 kept its three. The view count below also covers column 1, which the key
        // aimed at.
        Assert.Equal((9, "9", 3, 2), (Queue.GetRemainingCount(), ThrowsLabel, Board.GetTotalElementsAtColumn(0), Board.GetTotalElementsAtColumn(3)));
        Assert.Same(next, Queue.Peek(0));
        Assert.Equal(16, BoardViews().Count);

        Wait(Delay);
        PressKey(Key.Digit1);
        // The piece that was next before the dropped presses is still the one thrown, so neither
        // press was kept for later. It lands in row 3, above the three pieces of column 0.
        Assert.Same(next, Board.GetElemntAt(0, 3));
    }

    [Fact]
    public void A_group_clears_after_one_delay_the_pieces_above_fall_and_each_clearing_pass_adds_a_delay()
    {
        LoadGame(BlueFirst);
        // Both pieces are held by reference because their rows change when they fall; their views
        // are looked up through them after the pass.
        var redOverBlue = Board.GetElemntAt(1, 2);
        var yellowOnTop = Board.GetElemntAt(1, 3);

        Assert.Equal("BGY|GBRY|RBRY|B|RGG", Columns());
        // The Blue lands at (3, 1) on the Blue at (3, 0) and touches the one at (2, 1), which
        // touches (1, 1): a group of four. The Blue at (0, 0) has Greens beside and above it, so
        // it stays.
        PressKey(Key.Digit4);
        Assert.Equal(16, BoardViews().Count);

        // Pass 1: the thrown Blue joins three Blues; the pieces above them fall one row.
        Wait(Delay);
        Assert.Equal(12, BoardViews().Count);
        Assert.Equal("BGY|GRY|RRY||RGG", Columns());
        Assert.Equal(CellCentre(1, 1), PlaceOf(ViewOf(redOverBlue)));
        Assert.Equal(CellCentre(1, 2), PlaceOf(ViewOf(yellowOnTop)));
        Assert.False(InputEnabled);

        // Pass 2: the fallen Reds meet the Red below, and the fallen Yellows line up with the third one, which
        // is never dealt; pass 3 finds nothing and releases input.
        Wait(Delay);
        // Reds at (1, 1), (2, 0) and (2, 1) and Yellows across row 2 of columns 0 to 2 leave in
        // the same pass, taking 12 views down to 6.
        Assert.Equal(6, BoardViews().Count);
        Assert.Equal("BG|G|||RGG", Columns());
        Assert.False(InputEnabled);
        Wait(Delay);
        Assert.True(InputEnabled);
        Assert.Equal(GameStatus.PLAYING, Level.CurrentGameStatus);
    }

    [Fact]
    public void The_last_throw_without_an_empty_board_shows_the_defeat_screen_and_keeps_input_blocked()
    {
        LoadGame(RedFirst);
        for (var i = 0; i < 9; i++)
        {
            ThrowAndSettle(i % 5);
        }
        // One throw left: the last piece in the first slot; the other two slots empty, and nothing logged for them.
        Queue.NotifyQueueHasChanged();
        Assert.Equal(("1", Queue.Peek(0), null, null), (ThrowsLabel, SlotView(0)?.ElementListening, SlotView(1), SlotView(2)));

        ThrowAndSettle(4);

        Assert.Equal(GameStatus.POSSIBLE_LOSE, Level.CurrentGameStatus);
        Assert.True(Named("Defeat").ActiveSelf);
        Assert.False(Named("Victory").ActiveSelf);
        Assert.Equal(("0", null, null, null), (ThrowsLabel, SlotView(0), SlotView(1), SlotView(2)));
        // Three delays outlast the block of a throw that clears nothing, so input that is still
        // blocked here is held by the lost level.
        Wait(3 * Delay);
        Assert.False(InputEnabled);
        var pieces = Enumerable.Range(0, 5).Sum(Board.GetTotalElementsAtColumn);
        PressKey(Key.Digit1);
        Assert.Equal(pieces, Enumerable.Range(0, 5).Sum(Board.GetTotalElementsAtColumn));
        Assert.DoesNotContain(ConsoleLog.Memory.Snapshot(), e => e.Level == LogLevel.Exception || e.Text.Contains("No more elements", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_again_reloads_the_scene_into_a_fresh_playable_level()
    {
        LoadGame(RedFirst);
        for (var i = 0; i < 10; i++)
        {
            ThrowAndSettle(i % 5);
        }
        Assert.True(Named("Defeat").ActiveSelf);
        // Board would return the new level's board after the reload, so the old one is kept here
        // for the comparison.
        var oldBoard = Board;

        ClickOn(Named("Defeat").Find("PlayAgain")!);
        Host.Step();

        Assert.NotSame(oldBoard, Board);
        Assert.Equal((GameStatus.PLAYING, "10", 15), (Level.CurrentGameStatus, ThrowsLabel, BoardViews().Count));
        Assert.False(Named("Defeat").ActiveSelf);
        Assert.True(InputEnabled);
        ClickColumn(3);
        Assert.Equal((16, "9"), (BoardViews().Count, ThrowsLabel));
        Wait(Delay);
        Assert.True(InputEnabled);
    }

    [Fact]
    public void A_second_board_load_lays_a_second_set_of_views_that_the_next_rebuild_removes_with_one_block()
    {
        LoadGame(RedFirst);
        // Loading again within the same scene adds 15 views to the 15 already there; the rebuild
        // after the next throw leaves one view for each of the 16 pieces.
        Named("Level").GetComponent<BoardAndThrowerCreatorTest>()!.Loaded();
        Assert.Equal(30, BoardViews().Count);

        PressKey(Key.Digit4);
        Assert.Equal(16, BoardViews().Count);
        Wait(Delay);
        // A single delay frees input, which shows that the second load did not make the throw
        // block it twice.
        Assert.True(InputEnabled);
    }
}
