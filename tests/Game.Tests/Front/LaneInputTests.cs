/*
 * Exercises the five throwing lanes through pointer and keys, then reads the board, the throw
 * label and the lane component to see what came of it. Tests needing a special position describe
 * it with PlayLevel before LoadGame, because the scene builds its level while loading; the others
 * use the shared designed level. The fixed seeds decide which piece is dealt first, which the
 * expected clears depend on. Hover is tested by moving the pointer and running a frame without a
 * press.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Ui;
using Ostrel.GameCore.Enums;
using Ostrel.Input.BoardInput;

namespace Game.Tests.Front;

/// <summary>The board's lanes as throw input: clicks, hover, the landing copy, full columns, and the ends of play.</summary>
public sealed class LaneInputTests : GameSceneTest
{
    private const int RedFirst = 5;
    private const int BlueFirst = 1;

    private static CThrowingLanes Lanes => Named("ThrowButtons").GetComponent<CThrowingLanes>()!;

    /// <summary>
    /// Relies on the lanes being children in column order, from 0 at the left.
    /// </summary>
    private static Engine.Scenes.Node Lane(int column) => Named("Lanes").Children[column];

    [Fact]
    public void A_click_anywhere_in_a_lane_throws_into_its_column_and_is_dropped_while_input_is_blocked()
    {
        LoadGame(RedFirst);
        var next = Queue.Peek(0);

        ClickOn(Lane(3));
        // Row 1 is the second cell from the bottom: column 3 held one piece before the throw.
        Assert.Same(next, Board.GetElemntAt(3, 1));
        Assert.Equal("9", ThrowsLabel);

        // No time is let pass after the first throw, so this click meets blocked input: column 0
        // keeps its three pieces and the label stays at 9.
        ClickOn(Lane(0));
        Assert.Equal((3, "9"), (Board.GetTotalElementsAtColumn(0), ThrowsLabel));
    }

    [Fact]
    public void Hovering_a_lane_or_its_button_lights_the_lane_and_shows_the_next_piece_faintly_where_it_would_land()
    {
        LoadGame(RedFirst);
        // Taken before the pointer moves, so it can prove both that the lane lights up and that it
        // goes back.
        var normal = Lane(2).GetComponent<Image>()!.Color;

        MoveOver(Lane(2));
        Assert.Equal(2, Lanes.HoveredColumn);
        Assert.NotEqual(normal, Lane(2).GetComponent<Image>()!.Color);
        var landing = Lanes.LandingCopy!;
        // Column 2 holds four pieces, so the next lands in row 4, centred at 12 + 180 + 45 = 237
        // across and 12 + 360 + 45 = 417 up.
        Assert.Equal((Queue.Peek(0).GetType(), CellCentre(2, 4)), (TemplateKind(landing), PlaceOf(landing)));
        Assert.InRange(landing.GetComponent<Opacity>()!.Alpha, 0.1f, 0.6f);

        // The button below the lanes must act like the lane itself, and moving to it must also put
        // out lane 2.
        MoveOver(ThrowButtons()[4].Node);
        Assert.Equal((4, CellCentre(4, 3)), (Lanes.HoveredColumn, PlaceOf(Lanes.LandingCopy!)));
        Assert.Equal(normal, Lane(2).GetComponent<Image>()!.Color);

        // While the throw settles nothing is lit and no copy shows.
        PressKey(Key.Digit5);
        Assert.Equal((-1, null), (Lanes.HoveredColumn, Lanes.LandingCopy));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_column_shows_as_full_and_a_press_at_it_shakes_it_unless_motion_is_reduced_without_using_a_throw(bool reduceMotion)
    {
        Ostrel.GameFeedback.Menus.ReadingSettings.ReduceMotion = reduceMotion;
        // Ten pieces fill column 0, and the alternating colours keep it from holding a group that
        // would clear and make room.
        PlayLevel("""[["BLUE", "RED", "BLUE", "RED", "BLUE", "RED", "BLUE", "RED", "BLUE", "RED"], ["GREEN"]]""");
        LoadGame(RedFirst);
        var lane = Lane(0).GetComponent<RectTransform>()!;
        // The scene's lane colour gives way to the full look.
        Assert.NotEqual(Engine.Ui.Drawing.Color.Parse("#16203A"), Lane(0).GetComponent<Image>()!.Color);
        Assert.Equal(Engine.Ui.Drawing.Color.Parse("#16203A"), Lane(2).GetComponent<Image>()!.Color);

        PressKey(Key.Digit1);
        var swings = new List<float>();
        // Samples 24 frames of 1/60 s, 0.4 s in all, long enough for the shake to swing both ways
        // and come to rest by the last sample.
        for (var i = 0; i < 24; i++)
        {
            Host.Step(1f / 60f);
            swings.Add(lane.Translation.X);
        }

        if (reduceMotion)
        {
            Assert.All(swings, x => Assert.Equal(0f, x));
        }
        else
        {
            Assert.Contains(swings, x => x > 2);
            Assert.Contains(swings, x => x < -2);
        }
        Assert.Equal(0f, swings[^1], 0.01f);
        // The refused press costs nothing: all ten throws and all ten pieces remain.
        Assert.Equal(("10", 10), (ThrowsLabel, Board.GetTotalElementsAtColumn(0)));
        Assert.True(InputEnabled);
        // Picks column 0's pieces by their centre, 12 + 45 = 57 across, and checks that they too
        // are back at rest.
        Assert.All(BoardViews().Where(v => PlaceOf(v).X == CellCentre(0, 0).X), v => Assert.Equal(0f, v.GetComponent<RectTransform>()!.Translation.X, 0.01f));
    }

    [Fact]
    public void A_board_left_with_only_never_dealt_pieces_is_lost_at_once_with_its_reason_and_its_throws()
    {
        // Seed 1 deals Blue first: it clears the Blues and leaves a Yellow no piece can clear.
        PlayLevel("""[["BLUE", "BLUE"], ["YELLOW"]]""");
        LoadGame(BlueFirst);

        // The thrown Blue makes three with the two in column 0, so they clear and only the Yellow
        // in column 1 is left.
        ThrowAndSettle(0);
        // Half a second of frames, by the end of which the defeat screen must be fully opaque.
        Host.Step(30, 1f / 60f);

        Assert.Equal(GameStatus.POSSIBLE_LOSE, Level.CurrentGameStatus);
        Assert.True(Named("Defeat").ActiveSelf);
        // Nine throws are left, so the loss comes from the position and not from running out.
        Assert.Equal(("9", "No way to clear", "Only Yellow pieces are left: no piece can clear them"),
            (ThrowsLabel, Named("Defeat").Find("Title")!.GetComponent<Label>()!.Text, Named("Defeat").Find("Subtitle")!.GetComponent<Label>()!.Text));
        Assert.False(InputEnabled);
        Assert.Equal(1f, Named("Defeat").GetComponent<Opacity>()!.Alpha, 0.01f);
        Assert.DoesNotContain(Engine.Logging.ConsoleLog.Memory.Snapshot(), e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void A_press_with_no_throw_left_does_nothing_and_logs_nothing()
    {
        PlayLevel("""[["BLUE", "GREEN", "YELLOW"], ["GREEN", "BLUE", "RED", "YELLOW"]]""", throws: 0);
        LoadGame(RedFirst);
        MoveOver(Lane(1));

        ClickOn(Lane(1));
        // Digit2 is column 1, the lane just clicked, so both ways of throwing are tried against
        // the empty queue.
        PressKey(Key.Digit2);

        Assert.Equal(("0", 4, null), (ThrowsLabel, Board.GetTotalElementsAtColumn(1), Lanes.LandingCopy));
        Assert.DoesNotContain(Engine.Logging.ConsoleLog.Memory.Snapshot(), e => e.Level is LogLevel.Exception || e.Text.Contains("No more elements", StringComparison.Ordinal));
    }

    /// <summary>
    /// Puts the pointer over the node's centre without pressing. The draw list is built first so
    /// the centre is current, and the point is converted because the host takes window coordinates,
    /// not canvas ones.
    /// </summary>
    private void MoveOver(Engine.Scenes.Node node)
    {
        UiSystem.BuildDrawList();
        var window = UiSystem.CanvasToWindow(node.GetComponent<RectTransform>()!.Rect.Center);
        Host.MovePointer(window.X, window.Y);
        Host.Step();
    }

    /// <summary>
    /// Tells the kind of a landing copy from its node's name, for comparison with the queue's next
    /// piece. Any name other than the three listed counts as Yellow.
    /// </summary>
    private static System.Type TemplateKind(Ostrel.GameFeedback.BoardFeedback.CElementFeedbackHandler view) => view.Node.Name switch
    {
        "RedElement" => typeof(Ostrel.GameCore.BoardCore.BoardElement.RedBasicBoardElement),
        "BlueElement" => typeof(Ostrel.GameCore.BoardCore.BoardElement.BlueBasicBoardElement),
        "GreenElement" => typeof(Ostrel.GameCore.BoardCore.BoardElement.GreenBasicBoardElement),
        _ => typeof(Ostrel.GameCore.BoardCore.BoardElement.YellowBasicBoardElement),
    };
}
