/*
 * Loads the game scene from a private copy of its resources with one fault edited in, or swaps in
 * a board whose match pass throws, and checks that the game logs the fault and goes on. The edits
 * are made before LoadGame, because the scene reads its data there. Counting log lines after each
 * step shows how often a rebuild met the fault, and InputEnabled shows whether the cascade let go
 * of the input. One theory uses unedited resources and checks how a level's grid and throws are
 * fitted to the board.
 */
using Engine.Input;
using Engine.Logging;
using Newtonsoft.Json.Linq;
using Ostrel.GameCore.BoardCore.Board;
using Ostrel.GameCore.BoardCore.BoardElement;
using Ostrel.Testing;

namespace Game.Tests.Front;

/// <summary>The game scene with faults a designer could make in its data, and a board whose pass fails.</summary>
public sealed class SceneDataFaultTests : GameSceneTest
{
    /// <summary>
    /// With this seed the queue begins Red, Blue, Blue, which puts the missing Blue template at the
    /// second preview slot.
    /// </summary>
    private const int RedFirst = 5;
    /// <summary>
    /// The template maps are keyed by full type name and the log prints the same name, so one
    /// prefix serves both the edit and the expected line.
    /// </summary>
    private const string ElementsNamespace = "Ostrel.GameCore.BoardCore.BoardElement.";

    /// <summary>
    /// Edits change this copy and not the resources other tests load; Dispose removes it.
    /// </summary>
    private readonly AppResources _resources = AppResources.Copy();

    [Fact]
    public void A_kind_without_a_board_template_is_logged_on_every_rebuild_and_input_is_still_released()
    {
        const string missing = "[CBoardFeedbackHandler] Missing prefab for type " + ElementsNamespace + "YellowBasicBoardElement";
        _resources.EditGameSceneComponent("boardView", fields => ((JObject)fields["_elementPrefabs"]!).Remove(ElementsNamespace + "YellowBasicBoardElement"));
        LoadGame(RedFirst, _resources.Root);

        // The layout stops at the first Yellow, the top of column 0; the frame is sized all the same.
        Assert.Equal(1, LogCount(LogLevel.Error, missing));
        // Column 0 is laid out from the bottom, so the two pieces under the Yellow get views and
        // nothing after it does.
        Assert.Equal(2, BoardViews().Count);
        Assert.Equal(new System.Numerics.Vector2(474, 924), Named("BoardFrame").GetComponent<Engine.Ui.RectTransform>()!.Size);

        // The throw rebuilds the views and the pass after the delay does so again, so the count
        // goes from 1 at load to 2 and then 3.
        PressKey(Key.Digit4);
        Assert.Equal(2, LogCount(LogLevel.Error, missing));
        Wait(Delay);

        Assert.Equal(3, LogCount(LogLevel.Error, missing));
        Assert.True(InputEnabled);
        Assert.Equal(2, BoardViews().Count);
    }

    [Fact]
    public void A_kind_without_a_preview_template_is_logged_and_the_redraw_stops_at_its_slot()
    {
        // Only the preview loses its Blue; the board keeps its own template map and lays out as
        // usual.
        _resources.EditGameSceneComponent("preview", fields => ((JObject)fields["_elementPrefabs"]!).Remove(ElementsNamespace + "BlueBasicBoardElement"));
        LoadGame(RedFirst, _resources.Root);

        // The seed deals Red, Blue, Blue first: slot 0 is drawn, slot 1 fails, slot 2 is not reached.
        Assert.Equal(1, LogCount(LogLevel.Error, "[CBoardThrowingFeedback] Missing prefab for type " + ElementsNamespace + "BlueBasicBoardElement"));
        Assert.IsType<RedBasicBoardElement>(SlotView(0)!.ElementListening);
        Assert.Null(SlotView(1));
        Assert.Null(SlotView(2));
        // The label is still written although the redraw of the slots broke off.
        Assert.Equal("10", ThrowsLabel);
    }

    [Fact]
    public void A_button_template_without_a_button_control_is_reported_with_the_templates_column_and_never_throws()
    {
        _resources.Edit("Templates/Game/ThrowButton.template.json", template =>
        {
            var components = (JArray)template["components"]!;
            components.Single(c => (string?)c["type"] == "Engine.Ui.Button").Remove();
            // A column that no real button has, so the log shows whether the message used the
            // template's value or the one given later.
            components.Single(c => (string?)c["type"] == "Ostrel.Input.BoardInput.CThrowingButton")["fields"] = new JObject { ["ColumnIndex"] = 7 };
        });
        LoadGame(RedFirst, _resources.Root);

        // One line for each of the five buttons, all naming 7: the check runs before the buttons
        // get their own columns 0 to 4.
        Assert.Equal(5, LogCount(LogLevel.Error, "CThrowingButton with column 7 needs a compenent of type Button. Add it"));
        Assert.Equal([0, 1, 2, 3, 4], ThrowButtons().Select(b => b.ColumnIndex));
        // Click and key both lead to a button without its control, so neither spends one of the 10
        // throws.
        ClickColumn(3);
        PressKey(Key.Digit4);
        Assert.Equal(10, Queue.GetRemainingCount());
    }

    /// <summary>
    /// The cases in turn: an empty grid still gives five columns; columns six and seven are
    /// dropped; a column of twelve is cut to ten; 12 throws queue only 10 while the label says 12;
    /// and 0 throws leave the queue empty.
    /// </summary>
    [Theory]
    [InlineData("[]", 10, "||||", 10, "10")]
    [InlineData("[['RED'], ['BLUE'], ['GREEN'], ['RED'], ['BLUE'], ['GREEN'], ['RED']]", 10, "R|B|G|R|B", 10, "10")]
    [InlineData("[['RED','RED','BLUE','BLUE','GREEN','GREEN','RED','RED','BLUE','BLUE','GREEN','GREEN']]", 12, "RRBBGGRRBB||||", 10, "12")]
    [InlineData("[['BLUE']]", 0, "B||||", 0, "0")]
    public void The_level_builder_keeps_five_columns_of_ten_and_deals_the_throws(string grid, int throws, string columns, int queued, string label)
    {
        PlayLevel(grid, throws);
        LoadGame(RedFirst, _resources.Root);

        Assert.Equal(Ostrel.GameCore.Enums.GameStatus.PLAYING, Level.CurrentGameStatus);
        Assert.Equal((5, 10), (Board.Width, Board.Height));
        Assert.Equal(columns, Columns());
        Assert.Equal(queued, Queue.GetQueuedCount());
        // Yellow can lie on the board but is not dealt as a throw; with nothing queued the check
        // passes on an empty range.
        Assert.All(Enumerable.Range(0, queued), i => Assert.IsNotType<YellowBasicBoardElement>(Queue.Peek(i)));
        Assert.Equal(label, ThrowsLabel);
        Assert.Equal(0, Level.LevelIndex);
    }

    [Fact]
    public void A_pass_that_fails_still_releases_input_and_lets_the_next_throw_start_a_new_cascade()
    {
        LoadGame(RedFirst);
        Level.LevelBoard = new FailingBoard();
        // Run again by hand after the swap, so that the scene takes up the new board in place of
        // the one it loaded with.
        Named("Level").GetComponent<BoardAndThrowerCreatorTest>()!.Loaded();

        PressKey(Key.Digit1);
        Assert.False(InputEnabled);
        Wait(Delay);

        Assert.True(InputEnabled);
        Assert.Single(ConsoleLog.Memory.Snapshot(), e => e.Level == LogLevel.Exception && e.Exception?.Message == "pass failed");
        PressKey(Key.Digit1);
        Assert.False(InputEnabled);
        // The failing board starts empty and clears nothing, so the two throws leave exactly two
        // views.
        Assert.Equal(2, BoardViews().Count);
    }

    public override void Dispose()
    {
        // The scene is taken down first, as it was loaded from the folder that is removed next.
        base.Dispose();
        _resources.Dispose();
    }

    private sealed class FailingBoard() : BasicBoard(5, 10)
    {
        protected override IBoardMatchHandler InitializeMatchHandler() => new FailingMatchHandler();
    }

    /// <summary>
    /// Only the pass throws; queueing and clearing do nothing, so a piece can be placed and the
    /// failure comes later, inside the cascade.
    /// </summary>
    private sealed class FailingMatchHandler : IBoardMatchHandler
    {
        public bool AttemptMatch() => throw new InvalidOperationException("pass failed");

        public void Queue(ABoardElement element)
        {
        }

        public void Clear()
        {
        }
    }
}
