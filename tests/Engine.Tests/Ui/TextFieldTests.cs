/*
 * Drives text fields and number fields through the headless host and checks their text, caret,
 * selection, focus, events and drawing. Input is handed to the host first and takes effect when a
 * frame is stepped, so the helpers pair the two. The text field tests record events in one list,
 * which lets them check order across changes, submits and button clicks. The number field tests
 * type into the TextField on the same node and watch when NumberField accepts the text as a value.
 */
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

/// <summary>
/// Typing into text and number fields as the player does: clicks, keys and typed text through the headless
/// host. The stand-in font advances 14 units a character at size 28, and the fields have 10 units of padding,
/// so the gap before character i of a field at x = 100 lies at 110 + 14 i.
/// </summary>
public class TextFieldTests : UiScene
{
    private const float Advance = 14;
    private readonly TextField _name;
    private readonly TextField _other;
    private readonly List<string> _events = [];

    /// <summary>
    /// Only the first field reports into _events; what happens in the other one leaves no entry.
    /// </summary>
    public TextFieldTests()
    {
        _name = Field("Name", 100, 500);
        _other = Field("Other", 100, 400);
        _name.Changed += t => _events.Add("changed " + t);
        _name.Submitted += t => _events.Add("submitted " + t);
    }

    private TextField Field(string name, float x, float y)
    {
        var field = Box(CanvasNode, name, x, y, 300, 50).Node.AddComponent<TextField>();
        field.FontSize = 28;
        return field;
    }

    private static float Gap(int index) => 110 + (Advance * index);

    /// <summary>
    /// The whole string arrives in one frame and is reported as one change: typing "hello" gives a
    /// single "changed hello".
    /// </summary>
    private void Type(string text)
    {
        Host.TypeText(text);
        Host.Step();
    }

    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Host.PressKey(key, modifiers);
        Host.Step();
    }

    [Fact]
    public void A_click_focuses_the_field_and_typing_backspace_and_delete_edit_at_the_caret()
    {
        ClickAt(Gap(0), 525);
        Assert.True(_name.IsFocused);
        Type("hello");
        // Two steps left put the caret at 3. Backspace takes the "l" before it, giving "helo" with
        // the caret at 2, Delete takes the "l" after it, giving "heo", and "LP" goes in at 2,
        // leaving the caret at 4.
        Press(Key.Left);
        Press(Key.Left);
        Press(Key.Backspace);
        Press(Key.Delete);
        Type("LP");

        Assert.Equal("heLPo", _name.Text);
        Assert.Equal(4, _name.CaretIndex);
        Assert.Equal(["changed hello", "changed helo", "changed heo", "changed heLPo"], _events);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    [InlineData(9, 5)]
    public void A_click_puts_the_caret_at_the_nearest_gap(int clickedGap, int caret)
    {
        _name.Text = "hello";
        // 3 units are less than half an advance of 14, so the clicked gap is still the nearest.
        // Gap 9 lies past the end of "hello" and gives the last caret position, 5.
        ClickAt(Gap(clickedGap) + 3, 525);

        Assert.Equal(caret, _name.CaretIndex);
        Assert.Equal("", _name.SelectedText);
    }

    [Fact]
    public void A_drag_or_a_shift_click_selects_and_typing_replaces_the_selection()
    {
        _name.Text = "abcdefgh";
        var from = UiSystem.CanvasToWindow(new(Gap(1), 525));
        var to = UiSystem.CanvasToWindow(new(Gap(4), 525));
        // Press, move and release each get a frame of their own, so the field sees a drag and not
        // a click. From gap 1 to gap 4 it covers characters 1 to 3.
        Host.PointerDown(from.X, from.Y);
        Host.Step();
        Host.MovePointer(to.X, to.Y);
        Host.Step();
        Host.PointerUp(to.X, to.Y);
        Host.Step();
        Assert.Equal("bcd", _name.SelectedText);

        // A plain click drops the old selection and sets the end from which the shift click then
        // selects: 6 back to 2.
        ClickAt(Gap(6), 525);
        var shifted = UiSystem.CanvasToWindow(new(Gap(2), 525));
        // Key.None presses no key and only brings Shift into the frame of the click.
        Host.PressKey(Key.None, KeyModifiers.Shift);
        Host.PointerClick(shifted.X, shifted.Y);
        Host.Step();
        Assert.Equal("cdef", _name.SelectedText);

        Type("X");
        Assert.Equal("abXgh", _name.Text);
    }

    [Fact]
    public void Selection_keys_backspace_over_a_selection_and_Ctrl_A()
    {
        _name.Text = "abcdef";
        ClickAt(Gap(6), 525);
        Press(Key.Left, KeyModifiers.Shift);
        Press(Key.Left, KeyModifiers.Shift);
        Assert.Equal("ef", _name.SelectedText);
        Press(Key.Backspace);
        Assert.Equal("abcd", _name.Text);

        // Shift+Home selects from the caret at 4 back to 0. Shift+End moves the caret to 4 again,
        // where the selection began, so nothing is left selected.
        Press(Key.Home, KeyModifiers.Shift);
        Assert.Equal("abcd", _name.SelectedText);
        Press(Key.End, KeyModifiers.Shift);
        Assert.Equal("", _name.SelectedText);
        Press(Key.A, KeyModifiers.Control);
        Press(Key.Delete);
        Assert.Equal("", _name.Text);
        // Nothing left to delete: no change is reported.
        _events.Clear();
        Press(Key.Backspace);
        Assert.Empty(_events);
    }

    [Fact]
    public void Refused_characters_and_text_beyond_the_limit_are_dropped()
    {
        _name.AcceptsCharacter = char.IsAsciiLetter;
        _name.MaxLength = 4;
        _name.Focus();
        // Refused characters do not use up the limit: "1", "-" and the spaces go, and of the
        // letters "abcde" the first four stay. Counting before filtering would leave only "ab".
        Type("a1b-c d e");

        Assert.Equal("abcd", _name.Text);
    }

    [Fact]
    public void Enter_submits_tab_moves_on_and_a_click_elsewhere_submits_before_a_button_acts()
    {
        ButtonAt(CanvasNode, "Save", 580, 80, 80, 40).Clicked += () => _events.Add("clicked");
        ClickAt(Gap(0), 525);
        Type("a");
        Type("b");
        // Enter submits but keeps the focus; the Tab after it submits the same text again as the
        // focus leaves, hence "submitted ab" twice.
        Press(Key.Enter);
        Assert.True(_name.IsFocused);
        Press(Key.Tab);
        Assert.True(_other.IsFocused);
        Press(Key.Tab, KeyModifiers.Shift);
        Assert.True(_name.IsFocused);
        Type("c");
        // The click lands on the Save button. The field has to submit before the button acts, or a
        // handler would work with text not yet submitted.
        ClickAt(600, 100);

        Assert.False(_name.IsFocused);
        // Back by Shift+Tab the text is selected, so the "c" replaces it.
        Assert.Equal(["changed a", "changed ab", "submitted ab", "submitted ab", "changed c", "submitted c", "clicked"], _events);
    }

    [Fact]
    public void Escape_puts_back_the_text_of_when_the_focus_came_and_lets_go()
    {
        _name.Text = "keep";
        ClickAt(Gap(4), 525);
        Type("!!");
        // Goes back to the text at the time of the focus, "keep", and not just one edit back.
        Press(Key.Escape);

        Assert.Equal("keep", _name.Text);
        Assert.False(_name.IsFocused);
    }

    [Fact]
    public void While_a_field_has_the_focus_typing_keys_stay_and_Ctrl_and_function_keys_reach_shortcuts_after_a_submit()
    {
        var clicks = new List<string>();
        var digit = ButtonAt(CanvasNode, "Digit", 500, 100, 50, 50);
        digit.Shortcut = Key.Digit1;
        digit.Clicked += () => clicks.Add("digit");
        var save = ButtonAt(CanvasNode, "Save", 600, 100, 50, 50);
        save.Shortcut = Key.S;
        save.ShortcutModifiers = KeyModifiers.Control;
        save.Clicked += () => clicks.Add("save with " + _name.Text);
        var play = ButtonAt(CanvasNode, "Play", 400, 100, 50, 50);
        play.Shortcut = Key.F5;
        play.Clicked += () => clicks.Add("play");
        _name.Submitted += t => clicks.Add("submitted " + t);

        _name.Focus();
        // The key and its character come in the same frame, as with a real keyboard. The focused
        // field takes them, so the button with the Digit1 shortcut is not clicked.
        Host.PressKey(Key.Digit1);
        Host.TypeText("1");
        Host.Step();
        // Ctrl+S and F5 do reach their buttons, each after a submit, so the save handler already
        // sees "1".
        Press(Key.S, KeyModifiers.Control);
        Press(Key.F5);
        // Deactivating the node ends the focus with one more submit; from then on Digit1 reaches
        // its button. The bare S does nothing, since Save asks for Control.
        _name.Node.SetActive(false);
        Host.Step();
        Press(Key.Digit1);
        Press(Key.S);

        Assert.Equal("1", _name.Text);
        Assert.Equal(["submitted 1", "save with 1", "submitted 1", "play", "submitted 1", "digit"], clicks);
    }

    [Fact]
    public void A_long_text_scrolls_to_keep_the_caret_in_the_box_and_draws_only_what_fits()
    {
        _name.Focus();
        Type(new string('x', 25) + "END");

        var text = DrawnText(_name);
        Assert.EndsWith("END", text);
        // 280 units inside the padding hold 20 characters.
        Assert.Equal(20, text.Length);
        // The visible part follows the caret, so jumping to the start brings the first characters
        // back and moves "END" out of view.
        Press(Key.Home);
        Assert.StartsWith("xxxx", DrawnText(_name));
        Assert.DoesNotContain("END", DrawnText(_name));
    }

    [Fact]
    public void An_error_shows_under_the_field_in_the_error_colour()
    {
        _name.Error = "Must be 0 or more";

        UiSystem.BuildDrawList();
        var commands = UiSystem.DrawList.Commands.ToArray().Where(c => ReferenceEquals(c.Source, _name)).ToList();
        Assert.Contains(commands, c => c.Kind == DrawKind.Shape && c.OutlineColor == _name.ErrorColor);
        var reason = Assert.Single(commands, c => c.Kind == DrawKind.Text);
        Assert.Equal("Must be 0 or more", reason.Text);
        // y points up and the box starts at 500, so a top edge of at most 500 means the text is
        // underneath.
        Assert.True(reason.Rect.Max.Y <= 500, "the reason lies below the box");
    }

    [Fact]
    public void A_field_in_a_moved_and_faded_subtree_moves_and_fades_with_it()
    {
        var panel = Box(CanvasNode, "Panel", 0, 0, 720, 1280);
        panel.Node.AddComponent<Opacity>().Alpha = 0.5f;
        panel.Translation = new System.Numerics.Vector2(0, -100);
        var field = Box(panel.Node, "Moved", 100, 700, 300, 50).Node.AddComponent<TextField>();
        field.Text = "abc";

        UiSystem.BuildDrawList();
        var drawn = UiSystem.DrawList.Commands.ToArray().Where(c => ReferenceEquals(c.Source, field)).ToList();

        // The panel's translation of -100 takes the field from y = 700 to 600.
        Assert.Equal(new Rect(100, 600, 300, 50), drawn.Single(c => c.Kind == DrawKind.Shape).Rect);
        // Half of 255 is 127.5, so either rounding passes.
        Assert.All(drawn, c => Assert.InRange(c.Color.A, 127, 128));
    }

    private static string DrawnText(TextField field)
    {
        UiSystem.BuildDrawList();
        return UiSystem.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Source, field)).Text!;
    }
}

/// <summary>
/// Checks when a NumberField takes what was typed: the text is judged while it is edited, but Value
/// and ValueChanged move only on a submit that passes. The range is 0 to 50 and the starting value
/// 10 unless a test changes them.
/// </summary>
public class NumberFieldTests : UiScene
{
    private readonly NumberField _number;
    private readonly List<int> _values = [];

    public NumberFieldTests()
    {
        Engine.Content.Resources.Root = global::Tests.Shared.RepositoryPaths.AppResources;
        var node = Box(CanvasNode, "Throws", 100, 500, 200, 50).Node;
        node.AddComponent<TextField>();
        _number = node.AddComponent<NumberField>();
        _number.Min = 0;
        _number.Max = 50;
        _number.Value = 10;
        // Subscribed after the starting value is set, so _values holds only what a test brings
        // about.
        _number.ValueChanged += _values.Add;
    }

    /// <summary>
    /// Replaces the whole text and submits it. Selecting and deleting get frames of their own,
    /// while the text and Enter share one, which works because the text is in the field before the
    /// submit reads it. An empty string submits an empty field.
    /// </summary>
    private void Enter(string text)
    {
        _number.Field.Focus();
        Host.PressKey(Key.A, KeyModifiers.Control);
        Host.Step();
        Host.PressKey(Key.Backspace);
        Host.Step();
        Host.TypeText(text);
        Host.PressKey(Key.Enter);
        Host.Step();
    }

    /// <summary>
    /// "3-" consists of allowed characters but is no number, and 99999999999 is beyond the int
    /// maximum of 2147483647, so both get the same reason. The lower bound is worded differently
    /// for 0 than for other minimums such as -5.
    /// </summary>
    [Theory]
    [InlineData("", "Enter a number")]
    [InlineData("51", "Must be at most 50")]
    [InlineData("-3", "Must be 0 or more")]
    [InlineData("3-", "Not a whole number")]
    [InlineData("99999999999", "Not a whole number")]
    public void A_bad_number_is_refused_with_a_reason_and_the_last_good_value_stays(string typed, string reason)
    {
        Enter(typed);

        Assert.Equal(reason, _number.Field.Error);
        Assert.Equal(10, _number.Value);
        Assert.False(_number.IsValid);
        Assert.Empty(_values);
    }

    [Fact]
    public void Only_digits_and_a_minus_can_be_typed_and_negatives_pass_where_allowed()
    {
        Enter("1a2 x");
        Assert.Equal("12", _number.Field.Text);
        Assert.Equal([12], _values);

        _number.Min = -5;
        Enter("-");
        Assert.Equal("Not a whole number", _number.Field.Error);
        Enter("-6");
        Assert.Equal("Must be at least -5", _number.Field.Error);
        // An accepted text is rewritten from its value, so the leading zero disappears.
        Enter("-05");
        Assert.Equal("-5", _number.Field.Text);
        Assert.Equal([12, -5], _values);
    }

    [Fact]
    public void A_shown_reason_goes_as_soon_as_the_text_is_good_again()
    {
        Enter("77");
        // 77 is above 50 and was refused; without its last digit it is 7, which is in range, so
        // the reason goes before any submit.
        Host.PressKey(Key.Backspace);
        Host.Step();
        Assert.Null(_number.Field.Error);
        // Good text, but not taken until it is submitted.
        Assert.Equal(10, _number.Value);
        Host.PressKey(Key.Enter);
        Host.Step();
        Assert.Equal(7, _number.Value);
        Assert.True(_number.IsValid);
    }

    [Fact]
    public void The_callers_rule_refuses_too_and_setting_the_value_clears_the_reason()
    {
        // A rule returns the reason for refusing, or null to accept. 7 lies within the range, so
        // only the rule can refuse it.
        _number.Rule = v => v % 2 == 1 ? "Must be even" : null;
        Enter("7");
        Assert.Equal("Must be even", _number.Field.Error);

        // Setting the value from code rewrites the text and clears the reason but does not raise
        // ValueChanged, which is why _values stays empty.
        _number.Value = 4;
        Assert.Null(_number.Field.Error);
        Assert.Equal("4", _number.Field.Text);
        Assert.Empty(_values);
    }
}
