/*
 * Checks which button receives a click or a shortcut key, and which tint it shows, in a scene with
 * two overlapping buttons. Each handler adds a word to _clicks, so the list tells who was clicked,
 * how often and in what order. Tests click through ClickAt, or convert canvas points to window
 * points, send pointer events to the host and step a frame to have them handled. Tints are read
 * back from the draw list by ImageColorOf.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class ButtonTests : UiScene
{
    private readonly Button _below;
    private readonly Button _above;
    private readonly List<string> _clicks = [];

    public ButtonTests()
    {
        // Two buttons overlapping on 150..200 x 100..200; the later sibling lies on top.
        _below = ButtonAt(CanvasNode, "Below", 100, 100, 100, 100);
        _above = ButtonAt(CanvasNode, "Above", 150, 100, 100, 100);
        _below.Clicked += () => _clicks.Add("below");
        _above.Clicked += () => _clicks.Add("above");
    }

    /// <summary>
    /// On the x axis 175 lies in the overlap, 120 on Below alone, 230 on Above alone, and 300 past
    /// both.
    /// </summary>
    [Theory]
    [InlineData(175, 150, "above")]
    [InlineData(120, 150, "below")]
    [InlineData(230, 150, "above")]
    [InlineData(300, 150, null)]
    public void The_topmost_button_under_the_pointer_takes_the_click(float x, float y, string? expected)
    {
        ClickAt(x, y);

        Assert.Equal(expected is null ? [] : [expected], _clicks);
    }

    [Fact]
    public void A_press_released_over_another_button_clicks_nothing()
    {
        var down = UiSystem.CanvasToWindow(new(120, 150));
        var up = UiSystem.CanvasToWindow(new(240, 150));
        Host.PointerDown(down.X, down.Y);
        // The step between press and release lets the press be handled in a frame of its own, so
        // IsPressed can be seen.
        Host.Step();
        Assert.True(_below.IsPressed);
        Host.PointerUp(up.X, up.Y);
        Host.Step();

        Assert.Empty(_clicks);
        Assert.False(_below.IsPressed);
    }

    /// <summary>
    /// The button is disabled at the press in both rows, so the first row shows that a press on a
    /// disabled button still counts if it is enabled by the release.
    /// </summary>
    [Theory]
    [InlineData(true, "below")]
    [InlineData(false, null)]
    public void Whether_a_button_takes_a_click_is_asked_at_the_release(bool interactableAtRelease, string? expected)
    {
        var point = UiSystem.CanvasToWindow(new(120, 150));
        _below.Interactable = false;
        Host.PointerDown(point.X, point.Y);
        Host.Step();
        _below.Interactable = interactableAtRelease;
        Host.PointerUp(point.X, point.Y);
        Host.Step();

        Assert.Equal(expected is null ? [] : [expected], _clicks);
    }

    [Fact]
    public void An_image_inside_a_button_passes_the_click_to_it()
    {
        var icon = Box(_below.Node, "Icon", 10, 10, 20, 20).Node.AddComponent<Image>();
        // The icon covers 110 to 130 on both axes, so the click at 115 hits it. Even as a blocker
        // it hands the click to the button that contains it.
        icon.BlocksPointer = true;

        ClickAt(115, 115);

        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void A_blocking_image_above_stops_the_click_and_a_plain_one_does_not()
    {
        // Added after both buttons, the cover lies over them. Only the first of the two clicks may
        // get through, so "below" is expected once.
        var cover = Box(CanvasNode, "Cover", 0, 0, 720, 300).Node.AddComponent<Image>();

        ClickAt(120, 150);
        cover.BlocksPointer = true;
        ClickAt(120, 150);

        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void A_popup_canvas_made_later_blocks_the_game_but_its_own_buttons_work()
    {
        var popupNode = new Node("Popup Canvas");
        popupNode.AddComponent<Canvas>().BlocksPointer = true;
        var ok = ButtonAt(popupNode, "OK", 300, 600, 120, 60);
        ok.Clicked += () => _clicks.Add("ok");

        // This point is on no popup button, yet the popup canvas keeps the click from Above. The
        // same point works again once the popup is destroyed.
        ClickAt(175, 150);
        ClickAt(350, 620);
        popupNode.Destroy();
        Host.Step();
        ClickAt(175, 150);

        Assert.Equal(["ok", "above"], _clicks);
    }

    [Fact]
    public void A_disabled_button_takes_no_click_and_looks_disabled()
    {
        var enabled = false;
        // The condition is asked again as the state changes: setting the local variable is enough
        // to enable the button later on.
        _above.InteractableWhen = () => enabled;
        _below.Interactable = false;

        ClickAt(175, 150);
        ClickAt(120, 150);
        Assert.Empty(_clicks);
        Assert.Equal(_above.DisabledTint, ImageColorOf(_above));

        enabled = true;
        ClickAt(175, 150);
        Assert.Equal(["above"], _clicks);
        Assert.Equal(_below.DisabledTint, ImageColorOf(_below));
    }

    [Fact]
    public void Inactive_buttons_take_no_click_and_let_it_through_to_what_is_below()
    {
        // Unlike a disabled button, which is still drawn, an inactive one is out of the way: in
        // the overlap the click reaches Below.
        _above.Node.SetActive(false);

        ClickAt(175, 150);

        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void Hover_and_pressed_looks_tint_the_image()
    {
        var over = UiSystem.CanvasToWindow(new(230, 150));
        Host.MovePointer(over.X, over.Y);
        Host.Step();
        Assert.Equal(_above.HoverTint, ImageColorOf(_above));
        Assert.Equal(_below.NormalTint, ImageColorOf(_below));

        Host.PointerDown(over.X, over.Y);
        Host.Step();
        // The pointer is still over the button, so the pressed tint takes precedence over the
        // hover tint.
        Assert.Equal(_above.PressedTint, ImageColorOf(_above));
    }

    [Fact]
    public void The_shortcut_key_clicks_an_interactable_button()
    {
        _below.Shortcut = Key.Space;
        _above.Shortcut = Key.Enter;
        _above.Interactable = false;

        // Both keys arrive in the same frame; Enter belongs to the disabled button and must do
        // nothing.
        Host.PressKey(Key.Space);
        Host.PressKey(Key.Enter);
        Host.Step();

        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void A_popup_canvas_that_blocks_the_pointer_takes_the_keys_from_the_game_below()
    {
        _below.Shortcut = Key.Enter;
        var popupNode = new Node("Popup Canvas");
        var popup = popupNode.AddComponent<Canvas>();
        popup.BlocksPointer = true;
        var ok = ButtonAt(popupNode, "OK", 300, 600, 120, 60);
        ok.Shortcut = Key.Enter;
        ok.Clicked += () => _clicks.Add("ok");

        Host.PressKey(Key.Enter);
        Host.Step();
        // While the popup blocks, Enter reaches OK alone. Once it no longer does, one press clicks
        // both buttons with that shortcut, the popup's first, which gives "ok", "ok", "below".
        popup.BlocksPointer = false;
        Host.PressKey(Key.Enter);
        Host.Step();

        Assert.Equal(["ok", "ok", "below"], _clicks);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_one_still_runs()
    {
        // The constructor's handler runs first, then this one throws, then "after" runs. A plain
        // delegate call would stop at the exception.
        _above.Clicked += () => throw new InvalidOperationException("boom");
        _above.Clicked += () => _clicks.Add("after");

        ClickAt(175, 150);

        Assert.Contains(ConsoleLog.Memory.Snapshot(), e => e.Exception?.Message == "boom");
        Assert.Equal(["above", "after"], _clicks);
    }

    /// <summary>
    /// Builds the draw list anew, so the color is that of the current state, and returns the first
    /// command drawn for the button's target. A button that was not drawn is an error, not a
    /// default color.
    /// </summary>
    private static Color ImageColorOf(Button button)
    {
        UiSystem.BuildDrawList();
        foreach (var command in UiSystem.DrawList.Commands)
        {
            if (ReferenceEquals(command.Source, button.Target))
            {
                return command.Color;
            }
        }
        throw new InvalidOperationException($"{button.Node.Name} was not drawn.");
    }
}
