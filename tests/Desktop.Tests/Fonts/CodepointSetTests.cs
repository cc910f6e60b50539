/*
 * Checks which characters of a text CodepointSet counts as new: AddFrom returns true only when the
 * text adds one, and Count and ToArray show what is held.
 */
using Engine.Desktop.Fonts;

namespace Desktop.Tests.Fonts;

[Collection(InProcessCollection.Name)]
public class CodepointSetTests
{
    [Fact]
    public void Starts_with_Latin_and_typographic_quotes_so_consent_texts_need_no_rebake()
    {
        var set = new CodepointSet();

        Assert.False(set.AddFrom("Accept the “Terms” — café, naïve, Größe…"));
    }

    [Fact]
    public void Reports_only_new_characters_once()
    {
        var set = new CodepointSet();
        var before = set.Count;

        Assert.True(set.AddFrom("Łódź ✓ 😀"));
        Assert.False(set.AddFrom("✓ Łódź"));
        Assert.Equal(before + 4, set.Count); // Ł, ź, ✓ and the emoji; ó is Latin-1
        // The emoji is two chars in a string but must be held as one code point.
        Assert.Contains(0x1F600, set.ToArray());
    }

    [Fact]
    public void Ignores_control_characters() => Assert.False(new CodepointSet().AddFrom("a\nb\tc\r"));
}
