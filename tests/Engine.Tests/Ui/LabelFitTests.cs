/*
 * Checks what a Label puts into the draw list under each TextFit mode, where TextFitter.Wrap
 * breaks lines, and how UiSystem.TextScale works together with fitting. The label tests place
 * labels on the canvas from UiScene, call BuildDrawList and then judge the text commands by
 * string, size and rectangle. A command shows the state at the time of that call, so the list has
 * to be built again after a label or the scale changes.
 */
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Engine.Tests.Ui;

/// <summary>Labels fitting their text into their box; the stand-in metrics advance half the size per character.</summary>
public class LabelFitTests : UiScene
{
    /// <summary>
    /// Single throws on no text command or on several, so this suits only scenes with one drawn
    /// text.
    /// </summary>
    private DrawCommand DrawnText()
    {
        UiSystem.BuildDrawList();
        return UiSystem.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text);
    }

    private Label LabelIn(float width, float height, string text, float size, TextFit fit)
    {
        var label = Box(CanvasNode, "Text", 0, 0, width, height).Node.AddComponent<Label>();
        (label.Text, label.FontSize, label.Fit) = (text, size, fit);
        Host.Step();
        return label;
    }

    /// <summary>
    /// At 32 a character is 16 wide. In 104 each of the 13 gets 8, hence size 16; in a height of 16
    /// the height decides instead. Wrapping in 120 keeps "Too few" (7 x 16 = 112) on one line.
    /// </summary>
    [Theory]
    // "Too few coins" is 13 characters: 208 x 32 at 32.
    [InlineData(TextFit.Overflow, 100f, 50f, "Too few coins", 32f)]
    [InlineData(TextFit.Shrink, 300f, 50f, "Too few coins", 32f)]
    [InlineData(TextFit.Wrap, 300f, 50f, "Too few coins", 32f)]
    [InlineData(TextFit.Shrink, 104f, 50f, "Too few coins", 16f)]
    [InlineData(TextFit.Shrink, 400f, 16f, "Too few coins", 16f)]
    [InlineData(TextFit.Wrap, 120f, 80f, "Too few\ncoins", 32f)]
    // Two lines of 32 need 70.4: in 60 the wrapped lines shrink until they fit both ways.
    [InlineData(TextFit.Wrap, 112f, 60f, "Too few\ncoins", 27.15f)]
    public void A_text_too_large_for_its_box_fits_as_the_label_says(TextFit fit, float width, float height, string drawn, float size)
    {
        LabelIn(width, height, "Too few coins", 32, fit);

        var command = DrawnText();

        Assert.Equal(drawn, command.Text);
        // The third argument is a tolerance, not a number of decimals: two lines take 2.2 times
        // the size, so 60 allows about 27.27, and 27.15 is near enough.
        Assert.Equal(size, command.FontSize, 0.5f);
        if (fit != TextFit.Overflow)
        {
            Assert.InRange(command.Rect.Width, 0, width + 0.5f);
            Assert.InRange(command.Rect.Height, 0, height + 0.5f);
        }
    }

    [Fact]
    public void Wrapping_breaks_only_between_words_and_keeps_the_texts_own_breaks()
    {
        var metrics = new FixedAdvanceFontMetrics();

        // 10 units a character: "one two" is 70 wide.
        Assert.Equal("one two\nthree\nfour", TextFitter.Wrap("one two three\nfour", 20, 80, metrics));
        // "unbreakable" is 110 wide in a limit of 50, yet stays whole: a word too long gets its
        // own line.
        Assert.Equal("unbreakable\nword", TextFitter.Wrap("unbreakable word", 20, 50, metrics));
    }

    [Fact]
    public void The_text_scale_enlarges_every_label_and_the_fit_still_holds_it_in_its_box()
    {
        var roomy = LabelIn(400, 100, "Hint", 32, TextFit.Shrink);
        var tight = Box(CanvasNode, "Tight", 0, 200, 100, 100).Node.AddComponent<Label>();
        (tight.Text, tight.FontSize) = ("Undo", 32);

        UiSystem.TextScale = 1.5f;
        UiSystem.BuildDrawList();
        var drawn = UiSystem.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();

        Assert.Equal(48f, roomy.ScaledFontSize);
        Assert.Equal(48f, drawn[0].FontSize);
        // "Undo" at 48 is 96 wide: it fits; at 150% of a larger size it would shrink back into its 100.
        Assert.Equal(48f, drawn[1].FontSize);
        // 40 at 150% is 60, which makes "Undo" 120 wide, so it has to shrink to about 50 to stay
        // within 100.
        tight.FontSize = 40;
        Assert.InRange(DrawnTextOf(tight).Rect.Width, 0, 100.5f);
        Assert.Throws<ArgumentOutOfRangeException>(() => UiSystem.TextScale = 0);
    }

    /// <summary>
    /// Picks the command by its source, because two labels are drawn here and DrawnText would
    /// throw.
    /// </summary>
    private static DrawCommand DrawnTextOf(Label label)
    {
        UiSystem.BuildDrawList();
        return UiSystem.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && ReferenceEquals(c.Source, label));
    }
}
