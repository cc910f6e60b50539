/*
 * Feeds tagged text to RichText.Parse and compares the runs it returns, written in a compact
 * notation, with the expected ones. Closing a nested colour goes back to the outer one, an
 * unclosed colour lasts to the end, and alpha digits are dropped. A tag with an unreadable colour
 * stays as text, though its closing tag still disappears.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class RichTextTests
{
    // Expected spans are written "#RRGGBB:text" for a coloured run and "text" for a plain one, joined by "|".
    [Theory]
    [InlineData("<color=#00B6FF>[Analytics Module] </color>Started", "#00B6FF:[Analytics Module] |Started")]
    [InlineData("a<color=red>b<color=#00ff00>c</color>d</color>e", "a|#FF0000:b|#00FF00:c|#FF0000:d|e")]
    [InlineData("<color=#DB8C83>[User Consent] never closed", "#DB8C83:[User Consent] never closed")]
    [InlineData("<b>bold</b> and <i>slanted</i><color=#112233></color>", "bold and slanted")]
    [InlineData("<color=#F00>r</color><color=#00FF0080>g</color><color=\"#0000ff\">b</color>", "#FF0000:r|#00FF00:g|#0000FF:b")]
    [InlineData("stray</color> close", "stray close")]
    [InlineData("a < b > c <unknown> <<b>x", "a < b > c <unknown> <x")]
    [InlineData("<color=#GG0000>kept</color> <color=chartreuse>kept</color>", "<color=#GG0000>kept <color=chartreuse>kept")]
    [InlineData("1 <2", "1 <2")]
    [InlineData("", "")]
    public void Parse_splits_text_into_coloured_runs_and_keeps_what_is_not_a_tag(string text, string expected)
    {
        var spans = RichText.Parse(text);

        Assert.Equal(expected, string.Join("|", spans.Select(s => s.Color is { } c ? $"#{c.R:X2}{c.G:X2}{c.B:X2}:{s.Text}" : s.Text)));
        // Strip must agree with Parse on what is a tag: its result is the runs' text joined
        // without colours.
        Assert.Equal(string.Concat(spans.Select(s => s.Text)), RichText.Strip(text));
    }
}
