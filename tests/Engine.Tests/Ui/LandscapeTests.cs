/*
 * Checks that a canvas with a LandscapeWidth switches its space when the window is wider than
 * tall, and that layout and clicks follow the switch. The window size is set through InputState,
 * and a frame is run before anything is measured or clicked. Positions are in canvas units, not
 * window pixels.
 */
using System.Numerics;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class LandscapeTests : UiScene
{
    [Fact]
    public void A_wide_window_gives_a_canvas_with_a_landscape_width_that_space_and_places_nodes_by_their_landscape_rect()
    {
        Canvas.LandscapeWidth = 2276;
        var board = Box(CanvasNode, "Board", 0, 0, 474, 900);
        board.AnchorMin = board.AnchorMax = new Vector2(0.5f, 0);
        board.Pivot = new Vector2(0.5f, 0);
        var side = Box(CanvasNode, "Side", 24, 100, 100, 100);
        var beside = side.Node.AddComponent<LandscapeRect>();
        (beside.AnchorMin, beside.AnchorMax, beside.Pivot, beside.AnchoredPosition, beside.SizeDelta) =
            (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-277, 100), new Vector2(100, 100));

        var seen = new List<(Vector2 Space, bool Landscape, Rect Board, Rect Side)>();
        // One scene goes through all three windows, so the last one also proves that the landscape
        // placement is undone again.
        foreach (var window in new[] { new Vector2(518, 921), new Vector2(1280, 720), new Vector2(720, 720) })
        {
            InputState.WindowSize = window;
            Host.Step();
            UiSystem.BuildDrawList();
            seen.Add((UiSystem.DrawList.Size, UiSystem.IsLandscape, board.Rect, side.Rect));
        }

        // In landscape the middle is 2276 / 2 = 1138: the board starts at 1138 - 474 / 2 = 901,
        // and the side box, with its pivot on its right edge, at 1138 - 277 - 100 = 761. In
        // portrait the board starts at 360 - 237 = 123.
        Assert.Equal(
            [
                (new Vector2(720, 1280), false, new Rect(123, 0, 474, 900), new Rect(24, 100, 100, 100)),
                (new Vector2(2276, 1280), true, new Rect(901, 0, 474, 900), new Rect(761, 100, 100, 100)),
                // A square window is not wider than tall.
                (new Vector2(720, 1280), false, new Rect(123, 0, 474, 900), new Rect(24, 100, 100, 100)),
            ],
            seen);
    }

    [Fact]
    public void In_landscape_a_click_lands_on_the_node_drawn_under_it()
    {
        Canvas.LandscapeWidth = 2276;
        var button = ButtonAt(CanvasNode, "Right", 2000, 600, 200, 200);
        var clicks = 0;
        button.Clicked += () => clicks++;
        InputState.WindowSize = new Vector2(1280, 720);
        Host.Step();

        // x = 2100 exists only in the landscape space, as the portrait canvas ends at 720. The
        // second click misses the button, which spans 2000 to 2200.
        ClickAt(2100, 700);
        ClickAt(600, 700);

        Assert.Equal(1, clicks);
    }
}
