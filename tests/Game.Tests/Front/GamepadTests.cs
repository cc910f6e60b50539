/*
 * Drives the level map, the game, the pause menu and the end screen with pad presses only, and
 * checks what the game did through the board, the queue and the active scene. Each press is
 * followed by one frame, so presses act in the order written. The fixed seed makes the dealt
 * pieces repeatable, and the remaining throw count shows whether a press threw a piece, was kept
 * by a menu or restarted the level.
 */
using Engine.Input;
using Engine.Scenes;
using Engine.Storage;
using Ostrel.Assist;
using Ostrel.GameState.SaveSystem;
using Ostrel.Input.BoardInput;
using Ostrel.Levels;
using Ostrel.Meta;
using Tests.Shared;
using Tests.Shared.Hosting;

namespace Game.Tests.Front;

/// <summary>
/// A scripted gamepad through the engine's input layer, over the map, the game and its menus: the game reads
/// only the keys the pad's buttons stand for.
/// </summary>
public sealed class GamepadTests : GameSceneTest
{
    private const int RED_FIRST = 5;

    private static CThrowingLanes Lanes => Named("ThrowButtons").GetComponent<CThrowingLanes>()!;

    private static bool Ended => Named("Defeat").ActiveSelf || Named("Victory").ActiveSelf;

    private static bool MenuShown => Named("MenuCanvas").ActiveInHierarchy;

    private void Pad(PadButton button)
    {
        Host.PressPad(button);
        Host.Step();
    }

    [Fact]
    public void The_pad_chooses_a_column_with_its_light_throws_with_A_undoes_with_X_and_asks_a_hint_with_Y()
    {
        // The save is put in place before the scene loads, so the level starts with these coins.
        DataSaver.SaveGame = new SaveData { EconomyData = new EconomyData { SoftCoins = 1000 } };
        LevelProgress.Reset();
        LoadGame(RED_FIRST);
        var before = Columns();
        var red = Queue.Peek(0);

        // The first Right chooses the middle column; then Right, Right, Left.
        Pad(PadButton.Right);
        Pad(PadButton.Right);
        Pad(PadButton.Right);
        Pad(PadButton.Left);
        // Columns count from 0: the four presses go 2, 3, 4 and back to 3.
        Assert.Equal(3, Lanes.HoveredColumn);
        Assert.NotNull(Lanes.LandingCopy);

        Pad(PadButton.A);
        // The piece peeked at before the throw must be the very object now on top of column 3, not
        // just another of its kind.
        Assert.Same(red, Board.GetElemntAt(3, Board.GetTotalElementsAtColumn(3) - 1));
        // The delay of 0.22 s passes as two frames of 0.1 s and one of about 0.02 s, after which
        // input must be open again for the undo.
        Wait(Delay);
        Assert.True(InputEnabled);

        Pad(PadButton.X);
        Assert.Equal(before, Columns());

        Pad(PadButton.Y);
        var assist = Named("LevelAssist").GetComponent<CLevelAssist>()!;
        Assert.NotEqual(CLevelAssist.HintStatus.NONE, assist.Hint);
    }

    [Fact]
    public void Start_opens_the_pause_menu_B_closes_it_the_pad_moves_its_selection_and_A_takes_it()
    {
        LoadGame(RED_FIRST);
        Pad(PadButton.Start);
        Assert.True(MenuShown);
        Pad(PadButton.B);
        Assert.False(MenuShown);

        Pad(PadButton.A); // no column chosen: nothing thrown
        Pad(PadButton.Right);
        Pad(PadButton.A);
        Wait(Delay);
        // One throw of ten is gone, which shows that the A pressed before a column was chosen used
        // none.
        Assert.Equal(9, Queue.GetRemainingCount());
        Pad(PadButton.Start);
        // Down selects the first of Resume, Restart level, ...; the next Down the second; Up and Down again.
        Pad(PadButton.Down);
        Pad(PadButton.Down);
        Pad(PadButton.Up);
        Pad(PadButton.Down);
        Assert.True(MenuShown);
        // Still nine: the pad's moves inside the menu did not reach the board.
        Assert.Equal(9, Queue.GetRemainingCount());
        // The selection went Resume, Restart level, Resume, Restart level, so A restarts and the
        // count returns to ten.
        Pad(PadButton.A);
        Host.Step();
        Assert.False(MenuShown);
        Assert.Equal(10, Queue.GetRemainingCount());
    }

    [Fact]
    public void On_the_end_screen_A_takes_its_first_button()
    {
        LoadGame(RED_FIRST);
        for (var i = 0; i < 10 && !Ended; i++)
        {
            ThrowAndSettle(i % 5);
        }
        Host.Step();
        Assert.True(Ended);
        Pad(PadButton.A); // "Play again"
        Host.Step();
        // A full count of ten can only come from a fresh level, since the ended one had used
        // throws.
        Assert.Equal(10, Queue.GetRemainingCount());
    }

    [Fact]
    public void On_the_map_the_pad_moves_the_mark_and_A_opens_the_level()
    {
        // Disposal runs in reverse order, so the store closes its database before the folder that
        // holds it goes.
        using var folder = new TempFolder("ostrel-pad-tests-");
        using var store = SqlitePreferenceStore.Open(folder.File("prefs.db"));
        Prefs.Use(store);
        LevelProgress.UnlockAll = true;
        Scene.Load("Scenes/Map");
        Host.Step();

        Pad(PadButton.Right);
        Pad(PadButton.Down);
        Pad(PadButton.Right);
        Pad(PadButton.Up);
        Pad(PadButton.Left);
        Pad(PadButton.A);
        Host.Step();

        // Down and Up cancel out, and two Rights less one Left move the mark a single step on, to
        // level 2.
        Assert.Equal(("Scenes/Game", 2), (Scene.Path, Level.LevelIndex));
    }
}
