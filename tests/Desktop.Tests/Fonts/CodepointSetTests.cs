using Engine.Desktop.Fonts;

namespace Desktop.Tests.Fonts;

public class CodepointSetTests
{
    [Fact]
    public void StartsWithLatinAndTypographicQuotesSoConsentTextsNeedNoRebake()
    {
        var set = new CodepointSet();

        Assert.False(set.AddFrom("Accept the “Terms” — café, naïve, Größe…"));
    }

    [Fact]
    public void ReportsOnlyNewCharactersOnce()
    {
        var set = new CodepointSet();
        var before = set.Count;

        Assert.True(set.AddFrom("Łódź ✓ 😀"));
        Assert.False(set.AddFrom("✓ Łódź"));
        Assert.Equal(before + 4, set.Count); // Ł, ź, ✓ and the emoji; ó is Latin-1
        Assert.Contains(0x1F600, set.ToArray());
    }

    [Fact]
    public void IgnoresControlCharacters() => Assert.False(new CodepointSet().AddFrom("a\nb\tc\r"));
}
