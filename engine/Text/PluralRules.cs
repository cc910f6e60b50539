namespace Engine.Text;

/// <summary>The plural forms a table entry may hold, as CLDR names them.</summary>
public enum PluralCategory
{
    One,
    Few,
    Many,
    Other,
}

/// <summary>
/// CLDR's cardinal plural rules for whole numbers in the game's languages (unicode.org's plural rules chart):
/// only whole numbers are shown with a plural word, so the rules' fraction cases never arise.
/// </summary>
public static class PluralRules
{
    public static PluralCategory Of(string language, long number)
    {
        var i = Math.Abs(number);
        return Base(language) switch
        {
            // one: i = 1 and v = 0
            "en" or "de" => i == 1 ? PluralCategory.One : PluralCategory.Other,
            // one: n = 1; many: a whole million (e = 0 and i != 0 and i % 1000000 = 0)
            "es" => i == 1 ? PluralCategory.One : Million(i) ? PluralCategory.Many : PluralCategory.Other,
            // one: i = 0,1 (0 takes the singular too); many: a whole million
            "fr" or "pt" => i <= 1 ? PluralCategory.One : Million(i) ? PluralCategory.Many : PluralCategory.Other,
            "ru" => Russian(i),
            _ => PluralCategory.Other,
        };
    }

    // one: i % 10 = 1 and i % 100 != 11; few: i % 10 = 2..4 and i % 100 != 12..14; many: every other whole number.
    private static PluralCategory Russian(long i) => (i % 10, i % 100) switch
    {
        (1, not 11) => PluralCategory.One,
        (>= 2 and <= 4, < 12 or > 14) => PluralCategory.Few,
        _ => PluralCategory.Many,
    };

    private static bool Million(long i) => i != 0 && i % 1_000_000 == 0;

    private static string Base(string language)
    {
        var cut = language.IndexOfAny(['-', '_']);
        return (cut < 0 ? language : language[..cut]).ToLowerInvariant();
    }
}
