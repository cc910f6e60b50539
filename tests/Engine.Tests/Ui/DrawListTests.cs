/*
 * Checks what the draw list holds after a frame: the order of the commands and their kind,
 * rectangle, colours and text. The tests put boxes under the canvas node from UiScene, step the
 * host so that updates and layout run, and only then build the list and read it. The order tests
 * compare node names through Drawn, and the others look at single commands by index.
 */
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class DrawListTests : UiScene
{
    /// <summary>
    /// Builds the list afresh and names the node behind each command, so a node with two drawing
    /// components appears twice. The cast fails the test if a command's source is not a component.
    /// </summary>
    private string[] Drawn()
    {
        UiSystem.BuildDrawList();
        return [.. UiSystem.DrawList.Commands.ToArray().Select(c => ((Component)c.Source!).Node.Name)];
    }

    [Fact]
    public void Draws_depth_first_in_child_order_and_skips_inactive_subtrees()
    {
        var a = Box(CanvasNode, "A", 0, 0, 10, 10).Node;
        var a1 = Box(a, "A1", 0, 0, 5, 5).Node;
        var b = Box(CanvasNode, "B", 0, 0, 10, 10).Node;
        var hidden = Box(b, "Hidden", 0, 0, 5, 5).Node;
        // UnderHidden is never switched off itself, so its absence from the list shows that an
        // inactive parent cuts off the whole subtree.
        Box(hidden, "UnderHidden", 0, 0, 5, 5).Node.AddComponent<Image>();
        foreach (var node in new[] { a, a1, b, hidden })
        {
            node.AddComponent<Image>();
        }
        // A1 now has an image and then a label, which is why its name comes twice and the command
        // at index 2 is text.
        a1.AddComponent<Label>().Text = "a1";
        hidden.SetActive(false);
        // A second canvas with the same sort order draws after the first.
        var overlay = new Node("Overlay");
        overlay.AddComponent<Canvas>();
        Box(overlay, "Top", 0, 0, 5, 5).Node.AddComponent<Image>();

        Host.Step();

        Assert.Equal(["A", "A1", "A1", "B", "Top"], Drawn());
        Assert.Equal(DrawKind.Text, UiSystem.DrawList[2].Kind);
    }

    [Fact]
    public void A_lower_sort_order_draws_first_whatever_the_order_of_making()
    {
        Box(CanvasNode, "Game", 0, 0, 5, 5).Node.AddComponent<Image>();
        var background = new Node("Background");
        // Made second, this canvas would draw second if the sort orders were equal; -1 brings it
        // to the front of the list.
        background.AddComponent<Canvas>().SortOrder = -1;
        Box(background, "Sky", 0, 0, 5, 5).Node.AddComponent<Image>();

        Host.Step();

        Assert.Equal(["Sky", "Game"], Drawn());
    }

    [Fact]
    public void Images_draw_their_shape_or_sprite()
    {
        var image = Box(CanvasNode, "Gem", 100, 200, 80, 60).Node.AddComponent<Image>();
        image.Shape = ImageShape.Hexagon;
        image.Color = Color.Parse("#3366FF");
        image.OutlineWidth = 4;
        image.OutlineColor = Color.White;
        var sprite = Box(CanvasNode, "Picture", 0, 0, 10, 10).Node.AddComponent<Image>();
        // Naming a sprite is enough to turn the command into a Sprite one; the shape is left as it
        // was.
        sprite.Sprite = "Sprites/Gem";

        Host.Step();
        UiSystem.BuildDrawList();

        var shape = UiSystem.DrawList[0];
        Assert.Equal((DrawKind.Shape, ImageShape.Hexagon, new Rect(100, 200, 80, 60)), (shape.Kind, shape.Shape, shape.Rect));
        Assert.Equal((Color.Parse("#3366FF"), Color.White, 4f), (shape.Color, shape.OutlineColor, shape.OutlineWidth));
        Assert.Equal((DrawKind.Sprite, "Sprites/Gem"), (UiSystem.DrawList[1].Kind, UiSystem.DrawList[1].Sprite));
    }

    /// <summary>
    /// With y up, UpperLeft gives y = 300 + 100 - 20 = 380, and MiddleCenter gives x = 100 + (200 -
    /// 50) / 2 = 175 and y = 300 + (100 - 20) / 2 = 340.
    /// </summary>
    [Theory]
    // "Score" at 20 is 50 x 20 with the stand-in metrics, in a 200 x 100 box at (100, 300).
    [InlineData(Alignment.UpperLeft, 100f, 380f)]
    [InlineData(Alignment.MiddleCenter, 175f, 340f)]
    [InlineData(Alignment.LowerRight, 250f, 300f)]
    public void Labels_place_their_measured_text_by_alignment(Alignment alignment, float x, float y)
    {
        var label = Box(CanvasNode, "Score", 100, 300, 200, 100).Node.AddComponent<Label>();
        label.Text = "Score";
        label.FontSize = 20;
        label.Alignment = alignment;

        Host.Step();
        UiSystem.BuildDrawList();

        Assert.Equal(new Rect(x, y, 50, 20), UiSystem.DrawList[0].Rect);
    }

    [Fact]
    public void A_label_changed_during_a_frame_shows_in_that_frame()
    {
        var label = Box(CanvasNode, "Counter", 0, 0, 200, 50).Node.AddComponent<Label>();
        label.Text = "0";
        // The text changes inside the step, so a width measured before Update would be that of one
        // character, 16 and not 32.
        label.Node.AddComponent<SetsTextOnUpdate>().Label = label;

        Host.Step();
        UiSystem.BuildDrawList();

        // Measured again for the new text: two characters at 32 with the stand-in metrics.
        Assert.Equal("10", UiSystem.DrawList[0].Text);
        Assert.Equal(32, UiSystem.DrawList[0].Rect.Width);
    }

    private sealed class SetsTextOnUpdate : Component
    {
        /// <summary>
        /// Must be set before the first step, since Update uses it without a null check.
        /// </summary>
        public Label? Label;

        protected override void Update() => Label!.Text = "10";
    }
}
