/*
 * Drives toggles, scroll views and pointer areas through a headless host and checks what they draw
 * and report. Each test builds its boxes under the canvas that UiScene creates afresh, feeds in
 * pointer input, and steps the host so that a frame handles it. Positions are written in canvas
 * units with y up, so they go through CanvasToWindow before they reach the host. The scroll tests
 * rebuild the draw list before they read it.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class ToggleTests : UiScene
{
    [Fact]
    public void Every_click_flips_the_toggle_shows_its_mark_and_reports_the_new_state()
    {
        var button = ButtonAt(CanvasNode, "Draft", 100, 100, 60, 60);
        var mark = Box(button.Node, "Check", 10, 10, 40, 40).Node;
        var toggle = button.Node.AddComponent<Toggle>();
        toggle.Mark = mark;
        // Sets a known off state, so that the first click must report true.
        toggle.SetWithoutNotify(false);
        var states = new List<bool>();
        toggle.Changed += states.Add;

        ClickAt(130, 130);
        Assert.True(mark.ActiveSelf);
        ClickAt(130, 130);
        // The third click meets a button that is not interactable, so states stays at two entries.
        // The silent set that follows turns the toggle and its mark on without a third report.
        button.Interactable = false;
        ClickAt(130, 130);
        toggle.SetWithoutNotify(true);

        Assert.Equal([true, false], states);
        Assert.True(toggle.IsOn);
        Assert.True(mark.ActiveSelf);
    }
}

/// <summary>A 200-high view over ten 50-high rows: four rows fit.</summary>
public class ScrollViewTests : UiScene
{
    private readonly ScrollView _view;
    private readonly List<Button> _rows = [];
    private readonly List<string> _clicks = [];

    public ScrollViewTests()
    {
        var viewNode = Box(CanvasNode, "View", 100, 300, 300, 200).Node;
        _view = viewNode.AddComponent<ScrollView>();
        _view.Step = 50;
        // The content is 500 high in a 200-high view, so the offset runs from 0 to 300. At offset
        // 0 its top meets the view's top at canvas y 500: Row0 covers 450 to 500 and Row3 300 to
        // 350.
        var content = Box(viewNode, "Content", 0, 0, 300, 500);
        _view.Content = content;
        for (var i = 0; i < 10; i++)
        {
            // Rows from the content's top down.
            var row = ButtonAt(content.Node, $"Row{i}", 0, 450 - (50 * i), 300, 50);
            var name = row.Node.Name;
            row.Clicked += () => _clicks.Add(name);
            _rows.Add(row);
        }
    }

    /// <summary>
    /// Rebuilds the draw list and keeps the commands that come from an Image, in draw order. Only
    /// the rows carry an Image here; the scroll bar's command has the view itself as its source and
    /// so drops out.
    /// </summary>
    private List<string> DrawnRows()
    {
        UiSystem.BuildDrawList();
        return UiSystem.DrawList.Commands.ToArray().Select(c => c.Source).OfType<Image>().Select(i => i.Node.Name).ToList();
    }

    /// <summary>
    /// Points at the middle of the view first, because the wheel acts on what lies under the
    /// pointer. Negative notches raise the offset.
    /// </summary>
    private void Wheel(float notches)
    {
        var point = UiSystem.CanvasToWindow(new Vector2(250, 400));
        Host.MovePointer(point.X, point.Y);
        Host.Wheel(notches);
        Host.Step();
    }

    [Fact]
    public void Only_rows_wholly_inside_the_view_are_drawn_and_clicked()
    {
        Host.Step();
        Assert.Equal(["Row0", "Row1", "Row2", "Row3"], DrawnRows());

        // The point at 310 lies in Row3. The one at 290 is below the view's lower edge at 300,
        // where Row4 would be, and must click nothing.
        ClickAt(250, 310);
        ClickAt(250, 290);
        Assert.Equal(["Row3"], _clicks);
    }

    [Fact]
    public void The_wheel_scrolls_by_steps_within_the_content()
    {
        Wheel(-1);
        Assert.Equal(50, _view.Offset);
        Assert.Equal(["Row1", "Row2", "Row3", "Row4"], DrawnRows());
        ClickAt(250, 480);
        Assert.Equal(["Row1"], _clicks);

        // Twenty steps of 50 from offset 50 would give 1050; the offset stops at 500 - 200 = 300.
        Wheel(-20);
        Assert.Equal(300, _view.Offset);
        Assert.Equal(["Row6", "Row7", "Row8", "Row9"], DrawnRows());
        Wheel(3);
        Assert.Equal(150, _view.Offset);
    }

    [Fact]
    public void A_wheel_outside_the_view_scrolls_nothing_and_a_short_content_does_not_scroll()
    {
        // The view covers x 100 to 400 and y 300 to 500, so this point misses it on both axes.
        var outside = UiSystem.CanvasToWindow(new Vector2(600, 1000));
        Host.MovePointer(outside.X, outside.Y);
        Host.Wheel(-2);
        Host.Step();
        Assert.Equal(0, _view.Offset);

        // At 150 high the content is shorter than the view: the offset has no room to grow, and no
        // bar is drawn.
        _view.Content!.SizeDelta = new Vector2(300, 150);
        Wheel(-2);
        Assert.Equal(0, _view.Offset);
        UiSystem.BuildDrawList();
        Assert.DoesNotContain(UiSystem.DrawList.Commands.ToArray(), c => ReferenceEquals(c.Source, _view));
    }

    [Fact]
    public void ScrollIntoView_brings_a_row_in_and_the_bar_follows()
    {
        Host.Step();
        // Row7 lies 350 to 400 below the content's top, so the smallest offset that shows it whole
        // is 400 - 200 = 200.
        _view.ScrollIntoView(UiSystem.RectOf(_rows[7].Node));
        Host.Step();

        Assert.Equal(200, _view.Offset);
        Assert.Equal(["Row4", "Row5", "Row6", "Row7"], DrawnRows());
        // Reads the list that DrawnRows has just rebuilt; Single also proves that the bar is one
        // command.
        var bar = UiSystem.DrawList.Commands.ToArray().Single(c => ReferenceEquals(c.Source, _view));
        // A 200-high view over 500 shows 40% of it; at 200 of 300 the bar has gone two thirds down.
        Assert.Equal(80, bar.Rect.Height, 3);
        Assert.Equal(300 + 200 - 80 - (120 * 2 / 3f), bar.Rect.Y, 3);
    }
}

/// <summary>Presses, drags and releases of both buttons reach the area that took the press.</summary>
public class PointerAreaTests : UiScene
{
    [Fact]
    public void The_area_that_took_the_press_gets_the_drags_and_the_release_even_outside_it()
    {
        var area = Box(CanvasNode, "Grid", 100, 100, 200, 200).Node.AddComponent<PointerArea>();
        var seen = new List<string>();
        area.Pressed += (p, b) => seen.Add($"press {b} {p.X}");
        area.Dragged += (p, b) => seen.Add($"drag {b} {p.X}");
        area.Released += (p, b) => seen.Add($"release {b} {p.X}");
        Vector2 At(float x) => UiSystem.CanvasToWindow(new Vector2(x, 150));

        Host.PointerDown(At(150).X, At(150).Y, PointerButton.Secondary);
        Host.Step();
        Host.MovePointer(At(400).X, At(400).Y);
        Host.Step();
        Host.PointerUp(At(400).X, At(400).Y, PointerButton.Secondary);
        Host.Step();
        // A press outside starts nothing.
        Host.PointerClick(At(500).X, At(500).Y);
        Host.Step();

        Assert.Equal(["press Secondary 150", "drag Secondary 400", "release Secondary 400"], seen);
    }

    [Fact]
    public void The_area_knows_where_the_pointer_hovers_while_it_is_the_topmost_target()
    {
        var area = Box(CanvasNode, "Grid", 100, 100, 200, 200).Node.AddComponent<PointerArea>();
        // Covers x 250 to 350 and comes later under the canvas, so at 270 both boxes lie under the
        // pointer and the cover is on top. At 50 the pointer is over neither.
        var cover = Box(CanvasNode, "Cover", 250, 100, 100, 200).Node.AddComponent<Image>();
        cover.BlocksPointer = true;
        Vector2? HoverAt(float x)
        {
            var window = UiSystem.CanvasToWindow(new Vector2(x, 150));
            Host.MovePointer(window.X, window.Y);
            Host.Step();
            return area.HoverPoint;
        }

        Assert.Equal(new Vector2(150, 150), HoverAt(150));
        Assert.Null(HoverAt(270));
        Assert.Null(HoverAt(50));
    }
}
