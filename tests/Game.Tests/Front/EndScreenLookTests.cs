/*
 * Loads the game scene headless and measures laid-out rectangles to check how the pause button,
 * end screens and menus share the canvas. Rectangles come through a helper that builds the draw
 * list first, so every reading follows the current layout. One test plays a fixed seed to a loss,
 * hides the result with a key and restores it with a click, reading the draw commands in between.
 * The last compares the victory panel's margins between the first level and the last, where the
 * next-level button is hidden.
 */
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.GameFeedback.EndScreens;
using Ostrel.Levels;

namespace Game.Tests.Front;

/// <summary>How the end screens and dialogs sit on the screen: clear of the II button, with no gaps, and out of the way of the final board on request.</summary>
public sealed class EndScreenLookTests : GameSceneTest
{
    // Seed 5 deals no win in ten throws at columns 1 to 5 in turn.
    private const int LOSING_SEED = 5;

    /// <summary>
    /// Takes a slash-separated path: the first name is looked up in the whole scene, each later one
    /// under the node before it. "Victory/Panel" finds Victory, then its Panel.
    /// </summary>
    private static Rect RectOf(string path)
    {
        // Lays the canvas out, so the rectangle read below belongs to the present state and not to
        // an earlier frame.
        UiSystem.BuildDrawList();
        var node = path.Split('/').Skip(1).Aggregate(Named(path.Split('/')[0]), (n, name) => n.Find(name)!);
        return node.GetComponent<RectTransform>()!.Rect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 100 and one starting at 100 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    private void Lose()
    {
        // The throws go round columns 0 to 4 at most twice; the loop stops as soon as the defeat
        // screen is active, and the assert catches a seed that no longer loses.
        LoadGame(LOSING_SEED);
        for (var i = 0; i < 10 && !Named("Defeat").ActiveSelf; i++)
        {
            ThrowAndSettle(i % 5);
        }
        Assert.True(Named("Defeat").ActiveSelf);
        Wait(2f);
    }

    [Fact]
    public void The_II_button_is_clear_of_every_dialog()
    {
        LoadGame(1);
        var pause = RectOf("PauseButton");
        Assert.False(Overlap(pause, RectOf("Victory/Panel")), "the victory panel");
        Assert.False(Overlap(pause, RectOf("Defeat/Panel")), "the defeat panel");
        Assert.False(Overlap(pause, RectOf("Defeat/Peek")), "the button that shows the board");
        PressKey(Key.Escape);
        Assert.False(Overlap(pause, RectOf("MenuCanvas/Panel")), "the pause menu");
        Ostrel.GameFeedback.Menus.CSettingsPanel.Open();
        Host.Step();
        Assert.False(Overlap(pause, RectOf("SettingsPanel/Panel")), "the settings panel");
    }

    [Fact]
    public void B_or_the_button_under_the_loss_panel_shows_the_final_board_and_brings_the_result_back()
    {
        Lose();
        var peek = Named("Defeat").Find("Peek")!;
        var label = peek.GetComponentInChildren<Label>()!;
        Assert.Equal(Engine.Text.Texts.Get(CBoardPeek.PEEK_KEY), label.Text);

        PressKey(Key.B);
        Assert.False(Named("Defeat").Find("Panel")!.ActiveSelf);
        Assert.Equal(0, Named("Defeat").GetComponent<Image>()!.Color.A);
        Assert.Equal(Engine.Text.Texts.Get(CBoardPeek.BACK_KEY), label.Text);
        // The board's pieces are drawn with nothing over them but the button.
        UiSystem.BuildDrawList();
        var commands = UiSystem.DrawList.Commands.ToArray();
        // Draw commands run from back to front, so whatever follows the last piece is painted over
        // the board. Without a piece the index is -1 and the slice takes in the whole list.
        var lastPiece = Array.FindLastIndex(commands, c => c.Source is Image i && i.Node.Parent?.Name == "Elements");
        Assert.DoesNotContain(commands[(lastPiece + 1)..], c => c.Color.A > 0 && c.Rect.Width >= 700 && c.Rect.Height >= 1200);

        ClickOn(peek);
        Assert.True(Named("Defeat").Find("Panel")!.ActiveSelf);
        Assert.NotEqual(0, Named("Defeat").GetComponent<Image>()!.Color.A);
        Assert.Equal(Engine.Text.Texts.Get(CBoardPeek.PEEK_KEY), label.Text);
    }

    [Fact]
    public void After_the_last_level_the_victory_panel_leaves_no_gap_where_next_level_was()
    {
        PlayedLevel.Current = LevelPack.Get(1);
        PlayedLevel.FromMap = true;
        LoadGame(1);
        var panel = RectOf("Victory/Panel");
        // On level 1 NextLevel is the top button; after the last level Replay takes that place, so
        // its gap to the panel's edge must match this one.
        var gapWithNext = panel.Max.Y - RectOf("Victory/Panel/MapButtons/NextLevel").Max.Y;
        var bottom = RectOf("Victory/Panel/MapButtons/Levels").Y - panel.Y;

        // Levels count from 1, so the pack's count is also the last level's number.
        PlayedLevel.Current = LevelPack.Get(LevelPack.Count);
        PlayedLevel.FromMap = true;
        LoadGame(1);
        Assert.False(Named("Victory").Find("Panel")!.Find("MapButtons")!.Find("NextLevel")!.ActiveSelf);
        panel = RectOf("Victory/Panel");

        Assert.Equal(gapWithNext, panel.Max.Y - RectOf("Victory/Panel/MapButtons/Replay").Max.Y, 0.5f);
        Assert.Equal(bottom, RectOf("Victory/Panel/MapButtons/Levels").Y - panel.Y, 0.5f);
    }
}
