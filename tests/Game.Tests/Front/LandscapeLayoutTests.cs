/*
 * Sets the window size and checks that the game scene and the level map arrange themselves for its
 * shape. The game test sizes the window before loading, then reads rectangles and clicks a column
 * to show that drawing and input agree. The map test resizes a running scene both ways and counts
 * the level buttons still alive after two frames.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.LevelMap;

namespace Game.Tests.Front;

/// <summary>The game and the map in a window wider than tall: the board in the middle, the rest beside it.</summary>
public sealed class LandscapeLayoutTests : GameSceneTest
{
    /// <summary>
    /// Reads the rectangle as last laid out, so the draw list must be built before the first call.
    /// </summary>
    private static Rect RectOf(string name) => Named(name).GetComponent<RectTransform>()!.Rect;

    [Fact]
    public void The_game_puts_the_board_in_the_middle_at_full_height_with_the_panels_and_assist_beside_it_and_clicks_hit_the_right_columns()
    {
        InputState.WindowSize = new Vector2(1280, 720);
        LoadGame(1);
        UiSystem.BuildDrawList();

        Assert.True(UiSystem.IsLandscape);
        var space = UiSystem.ScreenRect;
        var board = RectOf("BoardFrame");
        Assert.Equal(space.Center.X, board.Center.X, 0.5f);
        Assert.True(board.Height > 0.7f * space.Height, $"the board {board} is not at full height in {space}");
        foreach (var left in new[] { "ThrowsPanel", "Coins", "HintButton", "UndoButton" })
        {
            var rect = RectOf(left);
            // The right edge must lie 1 to 120 units left of the board: close beside it, but never
            // touching.
            Assert.InRange(rect.Max.X, board.X - 120, board.X - 1);
        }
        Assert.InRange(RectOf("NextPanel").X, board.Max.X + 1, board.Max.X + 120);

        // Clicks in the window reach the column drawn under them.
        var before = Enumerable.Range(0, 5).Select(Board.GetTotalElementsAtColumn).ToArray();
        ClickColumn(4);
        Assert.Equal(before[4] + 1, Board.GetTotalElementsAtColumn(4));
        // The other four columns keep their counts, so the click neither landed in a neighbour nor
        // cleared pieces there.
        Assert.Equal(before[..4], Enumerable.Range(0, 4).Select(Board.GetTotalElementsAtColumn));
    }

    [Fact]
    public void The_map_shows_more_levels_a_page_in_a_wide_window_and_turns_back_when_the_window_does()
    {
        Scene.Load("Scenes/Map");
        Host.Step();
        var map = Named("Map").GetComponent<CLevelMap>()!;
        Assert.Equal(20, map.Buttons.Count);

        InputState.WindowSize = new Vector2(1280, 720);
        Host.Step();
        Host.Step();
        // A wide page holds up to 40 levels, fewer when the pack is smaller: 30 levels would give
        // 30 buttons. Destroyed buttons are left out, as the list may still hold them.
        Assert.Equal(Math.Min(40, Ostrel.Levels.LevelPack.Count), map.Buttons.Count(b => !b.IsDestroyed));
        UiSystem.BuildDrawList();
        Assert.All(map.Buttons.Where(b => !b.IsDestroyed), b => Assert.InRange(b.GetComponent<RectTransform>()!.Rect.Max.X, 0, UiSystem.ScreenRect.Width));

        // Taller than wide again, so the page must go back to 20.
        InputState.WindowSize = new Vector2(518, 921);
        Host.Step();
        Host.Step();
        Assert.Equal(20, map.Buttons.Count(b => !b.IsDestroyed));
    }
}
