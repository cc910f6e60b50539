/*
 * Checks where a horizontal layout group puts its children and what size it gives them. The
 * constructor builds a row of five 100 x 80 buttons, and xUnit makes a new instance for each test
 * case, so a test may change _row and _buttons freely. Some tests call Arrange directly; the last
 * two leave it to the frame, to show that clicks and drawing see the arranged places.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class HorizontalLayoutGroupTests : UiScene
{
    private readonly HorizontalLayoutGroup _row;
    /// <summary>
    /// Kept in child order, because Lefts reports the edges in the order of this list.
    /// </summary>
    private readonly List<Button> _buttons = [];

    public HorizontalLayoutGroupTests()
    {
        var row = Box(CanvasNode, "Row", 60, 100, 600, 120);
        _row = row.Node.AddComponent<HorizontalLayoutGroup>();
        _row.Spacing = 10;
        for (var i = 0; i < 5; i++)
        {
            // Made with scattered positions and centred pivots: the group places them all the same.
            var button = ButtonAt(row.Node, $"Column {i}", i * 37, -i * 11, 100, 80);
            button.Node.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
            _buttons.Add(button);
        }
    }

    /// <summary>
    /// Reads the edge of the final rectangle, so the centred pivots do not shift the numbers.
    /// Inactive buttons are skipped because the group gives them no place.
    /// </summary>
    private float[] Lefts() => [.. _buttons.Where(b => b.Node.ActiveSelf).Select(b => b.Node.GetComponent<RectTransform>()!.Rect.X)];

    [Fact]
    public void Five_buttons_stand_left_to_right_in_child_order()
    {
        _row.Arrange();

        // 5 x 100 + 4 x 10 = 540 wide, centred in 600 from x 60: starts at 90.
        Assert.Equal([90f, 200f, 310f, 420f, 530f], Lefts());
        // Across the row the 80 high buttons are centred in its height of 120: 100 + (120 - 80) /
        // 2 = 120.
        Assert.All(_buttons, b => Assert.Equal(new Rect(0, 0, 100, 80) with { X = b.Node.GetComponent<RectTransform>()!.Rect.X, Y = 120 },
            b.Node.GetComponent<RectTransform>()!.Rect));
    }

    /// <summary>
    /// The row of buttons is 540 wide, so LowerRight starts at 60 + 600 - 540 = 120. UpperLeft puts
    /// the bottoms at 100 + 120 - 80 = 140, as y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 60f, 140f)]
    [InlineData(Alignment.LowerRight, 120f, 100f)]
    public void Alignment_places_the_row_and_each_child_across_it(Alignment alignment, float firstLeft, float bottom)
    {
        _row.ChildAlignment = alignment;

        _row.Arrange();

        Assert.Equal(firstLeft, Lefts()[0], 3);
        Assert.All(_buttons, b => Assert.Equal(bottom, b.Node.GetComponent<RectTransform>()!.Rect.Y, 3));
    }

    [Fact]
    public void Inactive_children_take_no_place_and_later_children_follow_order()
    {
        _buttons[1].Node.SetActive(false);
        var extra = ButtonAt(_row.Node, "Extra", 0, 0, 50, 80);
        // Last in the list as it is last among the children, so the expected edges stay in order.
        _buttons.Add(extra);

        _row.Arrange();

        // 100 x 4 + 50 + 4 x 10 = 490 wide: starts at 60 + 55.
        Assert.Equal([115f, 225f, 335f, 445f, 555f], Lefts());
    }

    [Fact]
    public void Expanded_children_share_the_width_and_fill_the_height()
    {
        _row.ExpandChildren = true;
        _row.PaddingLeft = _row.PaddingRight = 20;

        _row.Arrange();

        // (600 - 40 - 40) / 5 = 104 each.
        Assert.Equal([80f, 194f, 308f, 422f, 536f], Lefts());
        // Expansion overrides the buttons' own 100 x 80. The first starts at 60 + 20 = 80 and the
        // next ones follow 104 + 10 = 114 apart.
        Assert.All(_buttons, b => Assert.Equal(new Vector2(104, 120), b.Node.GetComponent<RectTransform>()!.Size));
    }

    [Fact]
    public void Copies_of_a_template_under_the_row_are_arranged_and_take_their_own_clicks()
    {
        foreach (var button in _buttons)
        {
            button.Node.Destroy();
        }
        // Runs before the copies are made, so that the row's children at the end are the five
        // copies alone.
        Host.Step();
        var template = ButtonAt(CanvasNode, "Template", 0, 0, 100, 80);
        template.Node.SetActive(false);
        var clicked = new List<int>();
        for (var column = 0; column < 5; column++)
        {
            var copy = Node.Instantiate(template, _row.Node);
            copy.Node.SetActive(true);
            // A lambda captures the loop variable itself, which would read 5 in every handler
            // after the loop; a local made in each pass keeps its own number.
            var index = column;
            copy.Clicked += () => clicked.Add(index);
        }

        // The middle of the third copy, which spans x 310 to 410 and y 120 to 200. Nothing here
        // calls Arrange, so the hit depends on the row being arranged before the click is
        // resolved.
        ClickAt(310 + 50, 160);

        Assert.Equal([2], clicked);
        Assert.Equal([90f, 200f, 310f, 420f, 530f],
            _row.Node.Children.Select(c => c.GetComponent<RectTransform>()!.Rect.X));
    }

    [Fact]
    public void The_frame_arranges_the_row_before_drawing_it()
    {
        Host.Step();
        UiSystem.BuildDrawList();

        var shapes = UiSystem.DrawList.Commands.ToArray().Where(c => c.Source is Image).Select(c => c.Rect.X);
        Assert.Equal([90f, 200f, 310f, 420f, 530f], shapes);
    }
}
