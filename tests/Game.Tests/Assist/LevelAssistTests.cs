using Engine.Input;
using Engine.Ui;
using Game.Tests.Board;
using Game.Tests.Front;
using Ostrel.Assist;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.SaveSystem;
using Ostrel.GameFeedback.EndScreens;
using Ostrel.Levels;
using Ostrel.Meta;
using Tests.Shared.Hosting;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Game.Tests.Assist;

/// <summary>Hints and undo in the game scene, reached by their keys as a player reaches them, and paid with the save store's coins.</summary>
public sealed class LevelAssistTests : GameSceneTest
{
    private const int RED_FIRST = 5;
    private const int PLENTY = 10_000;

    // A Red thrown at column 2 lands in row 2 beside two Reds: that row clears, the Blue on top of column 1
    // falls onto two Blues, and a second pass clears the three. Red and Blue both leave the board, so the
    // queue's Red and Blue pieces are dealt again from what is left.
    private const string TWO_STEP_CASCADE = """[["YELLOW", "YELLOW", "RED"], ["BLUE", "BLUE", "RED", "BLUE"], ["YELLOW", "YELLOW"], [], ["GREEN"]]""";

    private static CLevelEndScreen EndScreen => Named("Level").GetComponent<CLevelEndScreen>()!;

    private static CLevelAssist Assist => Named("LevelAssist").GetComponent<CLevelAssist>()!;

    /// <summary>A saved game holding <paramref name="coins"/>, read by the progress as a new run reads it.</summary>
    private static void GiveCoins(int coins)
    {
        DataSaver.SaveGame = new SaveData { EconomyData = new EconomyData { SoftCoins = coins } };
        LevelProgress.Reset();
    }

    private static int CoinsStored => DataSaver.SaveGame.EconomyData?.SoftCoins ?? 0;

    private void PressCtrlZ()
    {
        Host.PressKey(Key.Z, KeyModifiers.Control);
        Host.Step();
    }

    /// <summary>Presses H and runs frames until the hint has an answer; the frames never wait for the solver.</summary>
    private CLevelAssist.HintStatus AskHint()
    {
        PressKey(Key.H);
        Host.StepUntil(() => Assist.Hint != CLevelAssist.HintStatus.THINKING, TimeSpan.FromSeconds(60));
        return Assist.Hint;
    }

    /// <summary>Everything that decides how the level goes on: board, pieces to throw, throws left, status.</summary>
    private static string Position()
    {
        var queue = Queue;
        var pieces = string.Concat(Enumerable.Range(0, queue.GetRemainingCount()).Select(i => Layout.Letter(queue.Peek(i))));
        return $"{Columns()} / {pieces} / {queue.GetRemainingCount()} / {Level.CurrentGameStatus}";
    }

    /// <summary>The pieces the deal gives after the queue's: five more throws, drawn from the generator as it stands.</summary>
    private static string NextDeal()
    {
        var queue = Queue;
        var left = queue.GetRemainingCount();
        queue.IncrementRemainingCount(5);
        return string.Concat(Enumerable.Range(left, 5).Select(i => Layout.Letter(queue.Peek(i))));
    }

    /// <summary>What the screen shows of the level: the board's views by place and piece, the preview slots, the throws label.</summary>
    private static string Shown()
    {
        var views = BoardViews().Select(v => (PlaceOf(v), Board.GetElementCoord(v.ElementListening!)));
        var slots = Enumerable.Range(0, 3).Select(i => SlotView(i)?.ElementListening is { } e ? Layout.Letter(e) : '-');
        return $"{string.Join(" ", views)} / {string.Concat(slots)} / {ThrowsLabel}";
    }

    private void StartLevel(string grid, int seed, int coins = PLENTY)
    {
        PlayLevel(grid);
        GiveCoins(coins);
        LoadGame(seed);
    }

    [Fact]
    public void A_hint_followed_at_every_throw_wins_the_first_levels_with_the_solvers_best_throws_left_for_two_stars()
    {
        var levels = Math.Min(5, LevelPack.Count);
        for (var number = 1; number <= levels; number++)
        {
            var level = LevelPack.Get(number);
            PlayedLevel.Current = level;
            GiveCoins(PLENTY);
            LoadGame(seed: null);
            var hints = 0;
            while (Level.CurrentGameStatus == GameStatus.PLAYING)
            {
                Assert.Equal(CLevelAssist.HintStatus.SHOWN, AskHint());
                hints++;
                ThrowAndSettle(Assist.HintColumn!.Value);
            }

            Assert.Equal(GameStatus.VICTORY, Level.CurrentGameStatus);
            var best = new LevelSolver(level).Solve().ThrowsLeft;
            Assert.Equal(best, Queue.GetRemainingCount());
            Assert.Equal(3, level.StarsFor(best));
            Host.Step();
            // The best line earns 3 stars, but a hint caps them at 2: the coins of two stars, and 2 kept.
            Assert.Equal(new WinRecord(2, 2, LevelProgress.COINS_PER_STAR[0] + LevelProgress.COINS_PER_STAR[1]), EndScreen.Result);
            Assert.Equal(2, LevelProgress.StarsOf(number));
            Assert.Equal(PLENTY - (hints * Assist.HintCost) + EndScreen.Result!.Value.Coins, CoinsStored);
        }
    }

    [Fact]
    public void Undo_after_a_two_step_cascade_gives_the_position_and_deal_a_fresh_replay_gives_and_the_same_throw_then_gives_the_same_result()
    {
        // The fresh replay: the level played again from its start, by the keys.
        StartLevel(TWO_STEP_CASCADE, RED_FIRST);
        var start = Position();
        var startShown = Shown();
        ThrowAndSettle(2);
        Assert.Equal("YY||YY||G", Columns());
        var afterCascade = Position();
        ThrowAndSettle(4);
        var afterTwo = Position();
        var afterTwoShown = Shown();
        var deal = NextDeal();

        StartLevel(TWO_STEP_CASCADE, RED_FIRST);
        ThrowAndSettle(2);
        ThrowAndSettle(4);
        ThrowAndSettle(0);
        PressCtrlZ();
        Assert.Equal(afterTwo, Position());
        Assert.Equal(afterTwoShown, Shown());
        // Nothing moves on an undo: no piece travels in from the buttons, none pops.
        Host.Step();
        Assert.All(BoardViews(), v => Assert.Equal(System.Numerics.Vector2.Zero, v.GetComponent<RectTransform>()!.Translation));
        Assert.DoesNotContain(Named("Effects").Children, n => !n.IsDestroyed && n.ActiveSelf);
        Assert.Equal([2, 4], Assist.Throws);
        PressCtrlZ();
        Assert.Equal(afterCascade, Position());

        ThrowAndSettle(4);
        Assert.Equal(afterTwo, Position());
        Assert.Equal(deal, NextDeal());

        // Back past the cascade to the start, and the cascade again.
        StartLevel(TWO_STEP_CASCADE, RED_FIRST);
        ThrowAndSettle(2);
        PressCtrlZ();
        Assert.Equal(start, Position());
        Assert.Equal(startShown, Shown());
        Assert.True(InputEnabled);
        ThrowAndSettle(2);
        Assert.Equal(afterCascade, Position());
        Assert.Equal(PLENTY - Assist.UndoCost, CoinsStored);
    }

    [Fact]
    public void A_best_line_played_after_an_undo_earns_two_stars_and_a_win_without_help_three()
    {
        var level = LevelPack.Get(1);
        var best = new LevelSolver(level).Solve().Line!;
        foreach (var undo in new[] { false, true })
        {
            PlayedLevel.Current = level;
            GiveCoins(PLENTY);
            LoadGame(seed: null);
            if (undo)
            {
                ThrowAndSettle((best[0] + 1) % 5);
                PressCtrlZ();
            }
            foreach (var column in best)
            {
                ThrowAndSettle(column);
            }
            Host.Step();

            Assert.Equal(undo ? 2 : 3, EndScreen.Result!.Value.Stars);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Too_few_coins_refuse_the_help_and_the_button_says_so(bool hint)
    {
        StartLevel(TWO_STEP_CASCADE, RED_FIRST, coins: 19);
        ThrowAndSettle(4);
        var before = Position();

        if (hint)
        {
            PressKey(Key.H);
            Host.Step(3);
        }
        else
        {
            PressCtrlZ();
        }

        Assert.Equal(before, Position());
        Assert.Equal(CLevelAssist.HintStatus.NONE, Assist.Hint);
        Assert.Null(Assist.HintColumn);
        Assert.Equal([4], Assist.Throws);
        Assert.Equal(19, CoinsStored);
        Assert.False(Assist.Assisted);
        var label = Named(hint ? "HintButton" : "UndoButton").Find("Cost")!.GetComponent<Label>()!.Text;
        // The price stays in sight with what is short.
        Assert.Equal(hint ? "need 30" : "need 20", label);
    }

    [Fact]
    public void Z_without_ctrl_and_undo_before_any_throw_do_nothing()
    {
        StartLevel(TWO_STEP_CASCADE, RED_FIRST);
        PressCtrlZ();
        ThrowAndSettle(4);
        PressKey(Key.Z);

        Assert.Equal([4], Assist.Throws);
        Assert.Equal(PLENTY, CoinsStored);
    }

    [Fact]
    public void While_the_pause_menu_is_open_h_and_ctrl_z_do_nothing()
    {
        StartLevel(TWO_STEP_CASCADE, RED_FIRST);
        ThrowAndSettle(4);
        PressKey(Key.Escape);
        Assert.True(Named("PauseMenu").GetComponent<Ostrel.GameFeedback.Menus.CPauseMenu>()!.IsOpen);

        PressKey(Key.H);
        PressCtrlZ();

        Assert.Equal(CLevelAssist.HintStatus.NONE, Assist.Hint);
        Assert.Equal([4], Assist.Throws);
        Assert.Equal(PLENTY, CoinsStored);
    }

    [Fact]
    public void A_level_that_cannot_be_won_any_more_is_said_so_and_costs_nothing()
    {
        // A lone Yellow is never dealt, so it never leaves.
        StartLevel("""[["YELLOW"], ["BLUE", "BLUE"]]""", RED_FIRST);

        Assert.Equal(CLevelAssist.HintStatus.NO_WIN, AskHint());
        Assert.Null(Assist.HintColumn);
        Assert.Equal(PLENTY, CoinsStored);
        Assert.Equal("No win left", Named("HintButton").Find("Cost")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_throw_while_the_solver_thinks_drops_its_answer_unpaid_and_a_shown_hint_goes_with_the_next_throw()
    {
        PlayedLevel.Current = LevelPack.Get(1);
        GiveCoins(PLENTY);
        LoadGame(seed: null);
        PressKey(Key.H);
        Assert.Equal(CLevelAssist.HintStatus.THINKING, Assist.Hint);
        ThrowAndSettle(3);
        Host.Step(30);
        Assert.Equal(CLevelAssist.HintStatus.NONE, Assist.Hint);
        Assert.Equal(PLENTY, CoinsStored);

        Assert.Equal(CLevelAssist.HintStatus.SHOWN, AskHint());
        Assert.True(Named("HintMarker").ActiveInHierarchy);
        ThrowAndSettle(Assist.HintColumn!.Value);
        Host.Step();
        Assert.Null(Assist.HintColumn);
        Assert.False(Named("HintMarker").ActiveInHierarchy);
    }

    [Fact]
    public void A_search_past_its_time_limit_shows_no_hint_and_costs_nothing()
    {
        using var resources = AppResources.Copy();
        resources.EditGameSceneComponent("assist", fields => fields["_hintSeconds"] = 0);
        PlayedLevel.Current = LevelPack.Get(1);
        GiveCoins(PLENTY);
        LoadGame(seed: null, resources.Root);

        Assert.Equal(CLevelAssist.HintStatus.NOT_FOUND, AskHint());
        Assert.Null(Assist.HintColumn);
        Assert.Equal(PLENTY, CoinsStored);
        Assert.Equal("No hint found", Named("HintButton").Find("Cost")!.GetComponent<Label>()!.Text);
    }
}
