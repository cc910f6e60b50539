using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

public class ReadabilityCheckTests : UiScene
{
    [Theory]
    [InlineData("#000000", "#FFFFFF", 21.0)]
    [InlineData("#777777", "#777777", 1.0)]
    // The colours a player met: the short-of-coins text and a locked level's number.
    [InlineData("#BE4D48", "#3A506B", 1.71)]
    [InlineData("#0C142C", "#234556", 1.79)]
    // Close to the AA line: #767676 is the lightest grey that passes on white.
    [InlineData("#767676", "#FFFFFF", 4.54)]
    public void Contrast_ratios_follow_the_relative_luminance_of_the_colours(string a, string b, double ratio)
    {
        Assert.Equal(ratio, Contrast.Ratio(Color.Parse(a), Color.Parse(b)), 2);
        Assert.Equal(ratio, Contrast.Ratio(Color.Parse(b), Color.Parse(a)), 2);
    }

    private Label Text(string name, float x, float y, float size, string colour)
    {
        var label = Box(CanvasNode, name, x, y, 300, 60).Node.AddComponent<Label>();
        (label.Text, label.FontSize, label.Color, label.Fit) = (name, size, Color.Parse(colour), TextFit.Overflow);
        return label;
    }

    private Image Panel(string name, float x, float y, float width, float height, string colour)
    {
        var image = Box(CanvasNode, name, x, y, width, height).Node.AddComponent<Image>();
        image.Color = Color.Parse(colour);
        return image;
    }

    private List<string> Problems()
    {
        Host.Step();
        UiSystem.BuildDrawList();
        return [.. ReadabilityCheck.Check(UiSystem.DrawList).Select(p => p.Node)];
    }

    [Fact]
    public void Text_is_judged_against_what_is_drawn_beneath_it_through_translucent_layers()
    {
        UiSystem.DrawList.Background = Color.Parse("#0B132B");
        Panel("Card", 0, 0, 720, 400, "#3A506B");
        Text("OnCard", 20, 20, 32, "#E0FBFC");
        Text("RedOnCard", 20, 100, 32, "#BE4D48");
        Text("DarkOnPage", 20, 600, 32, "#1C2541");
        // A dark veil over the card: the light text still reads, the mid grey under it no longer does.
        Panel("Veil", 0, 300, 720, 200, "#000000B0");
        Text("LightUnderVeil", 20, 320, 32, "#E0FBFC");
        Text("GreyUnderVeil", 20, 420, 32, "#5A5A5A");
        // Large text needs 3:1 only.
        Text("LargeMid", 20, 800, 48, "#6A7A9A");
        Text("SmallMid", 20, 900, 32, "#6A7A9A");

        Assert.Equal(["Canvas/RedOnCard", "Canvas/DarkOnPage", "Canvas/GreyUnderVeil", "Canvas/SmallMid"], Problems());
    }

    [Fact]
    public void A_translucent_look_laid_over_a_text_counts_and_a_dialogs_veil_takes_the_text_behind_it_out_of_play()
    {
        UiSystem.DrawList.Background = Color.Parse("#0B132B");
        // A locked level: a dark number on a light face, then a dark veil over both.
        Panel("Face", 0, 0, 300, 200, "#5BC0BE");
        Text("LockedNumber", 0, 0, 32, "#0B132B");
        Panel("LockVeil", 0, 0, 300, 200, "#0B132BB4");
        // A light face under a dialog's veil, which takes the pointer, and under an opaque dialog.
        Panel("Card", 0, 400, 300, 200, "#5BC0BE");
        Text("BehindTheDialog", 0, 400, 32, "#0B132B");
        Text("UnderThePanel", 0, 500, 32, "#0B132B");
        Panel("DialogVeil", 0, 400, 300, 80, "#000000C8").BlocksPointer = true;
        Panel("DialogPanel", 0, 500, 300, 80, "#1C2541");

        Assert.Equal(["Canvas/LockedNumber"], Problems());
    }

    [Fact]
    public void Text_under_the_smallest_size_fails_whatever_its_contrast()
    {
        Text("Tiny", 0, 0, 18, "#FFFFFF");
        Text("Smallest", 0, 100, 24, "#FFFFFF");

        Assert.Equal(["Canvas/Tiny"], Problems());
    }

    [Fact]
    public void A_button_needs_its_fill_or_its_outline_in_contrast_with_what_is_around_it()
    {
        UiSystem.DrawList.Background = Color.Parse("#3A506B");
        foreach (var (name, fill, outline) in new[] { ("Faint", "#46607E", ""), ("Outlined", "#46607E", "#E0FBFC"), ("Bright", "#F4D35E", "") })
        {
            var button = ButtonAt(CanvasNode, name, 0, 0, 100, 60);
            var image = button.GetComponent<Image>()!;
            image.Color = Color.Parse(fill);
            if (outline != "")
            {
                (image.OutlineColor, image.OutlineWidth) = (Color.Parse(outline), 3);
            }
        }
        // A plain image is no control and is not judged.
        Panel("Decoration", 0, 0, 100, 60, "#46607E");

        var problems = Problems();

        Assert.Equal(["Canvas/Faint"], problems);
    }
}
