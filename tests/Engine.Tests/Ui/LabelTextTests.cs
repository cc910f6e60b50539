/*
 * Checks that a label with a key follows the current language table, and that a text too large for
 * its box is drawn smaller and centred. The constructor writes an English and a German table into
 * a temporary folder and makes it the resource root, which the keyed label reads from. Each test
 * then runs a frame, builds the draw list and reads its first command, the label being the only
 * thing drawn.
 */
using Engine.Content;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;
using Tests.Shared;

namespace Engine.Tests.Ui;

public sealed class LabelTextTests : UiScene, IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The base constructor has already reset the engine by now, so the root set here is not undone
    /// by that reset.
    /// </summary>
    public LabelTextTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, Texts.FOLDER));
        File.WriteAllText(Path.Combine(_folder.Path, Texts.FOLDER, "en.json"), """{"title": "PAUSED"}""");
        File.WriteAllText(Path.Combine(_folder.Path, Texts.FOLDER, "de.json"), """{"title": "PAUSIERT UND ANGEHALTEN"}""");
        Resources.Root = _folder.Path;
    }

    /// <summary>
    /// Hides the base method; because the class lists IDisposable again, a call through the
    /// interface lands here and the folder is removed too. The host goes first, while its resources
    /// still exist.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_label_with_a_key_shows_the_tables_text_and_takes_it_again_when_the_language_changes()
    {
        var label = Box(CanvasNode, "Title", 0, 0, 600, 100).Node.AddComponent<Label>();
        label.Key = "title";
        label.FontSize = 40;

        Host.Step();
        UiSystem.BuildDrawList();
        Assert.Equal(("PAUSED", 40f), (UiSystem.DrawList[0].Text, UiSystem.DrawList[0].FontSize));

        Texts.Use("de");
        Host.Step();
        UiSystem.BuildDrawList();
        Assert.Equal("PAUSIERT UND ANGEHALTEN", UiSystem.DrawList[0].Text);
    }

    /// <summary>
    /// The tighter side decides: 200 / 20 characters is 10 each, so size 20, while a height of 30
    /// allows 30 although the width would allow 40.
    /// </summary>
    [Theory]
    // The stand-in metrics make a character half as wide as the size: 20 characters at 40 are 400 x 40.
    [InlineData(500, 100, 40f)]
    [InlineData(200, 100, 20f)]
    [InlineData(500, 30, 30f)]
    [InlineData(100, 10, 10f)]
    public void A_text_too_large_for_its_box_is_drawn_smaller_until_it_fits_inside(float width, float height, float expectedSize)
    {
        var label = Box(CanvasNode, "Line", 0, 0, width, height).Node.AddComponent<Label>();
        label.Text = "twenty characters!!!";
        label.FontSize = 40;

        Host.Step();
        UiSystem.BuildDrawList();

        var drawn = UiSystem.DrawList[0];
        Assert.Equal(expectedSize, drawn.FontSize, 3);
        Assert.True(drawn.Rect.Width <= width + 0.01f && drawn.Rect.Height <= height + 0.01f, $"{drawn.Rect} outside {width} x {height}");
        Assert.Equal(new Rect(0, 0, width, height).Center, drawn.Rect.Center);
    }
}
