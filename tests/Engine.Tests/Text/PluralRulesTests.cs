/*
 * Checks PluralRules.Of with a table of languages, whole numbers and expected categories, which a
 * single theory compares one row at a time. The numbers sit where a rule changes, such as 0, 1,
 * the teens and whole millions.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public sealed class PluralRulesTests
{
    // CLDR's cardinal rules: French and Brazilian Portuguese put 0 with 1, Spanish does not; a whole million
    // takes "many" in the Romance languages; Russian goes by the last one and two digits.
    [Theory]
    [InlineData("en", 0, PluralCategory.Other)]
    [InlineData("en", 1, PluralCategory.One)]
    [InlineData("en", 2, PluralCategory.Other)]
    [InlineData("de", 1, PluralCategory.One)]
    [InlineData("de", 1_000_000, PluralCategory.Other)]
    [InlineData("es", 0, PluralCategory.Other)]
    [InlineData("es", 1, PluralCategory.One)]
    [InlineData("es", 1_000_000, PluralCategory.Many)]
    [InlineData("fr", 0, PluralCategory.One)]
    [InlineData("fr", 1, PluralCategory.One)]
    [InlineData("fr", 2, PluralCategory.Other)]
    [InlineData("fr", 2_000_000, PluralCategory.Many)]
    [InlineData("fr", 1_000_001, PluralCategory.Other)]
    [InlineData("pt-BR", 0, PluralCategory.One)]
    [InlineData("pt-BR", 1, PluralCategory.One)]
    [InlineData("pt-BR", 5, PluralCategory.Other)]
    [InlineData("ru", 0, PluralCategory.Many)]
    [InlineData("ru", 1, PluralCategory.One)]
    [InlineData("ru", 2, PluralCategory.Few)]
    [InlineData("ru", 4, PluralCategory.Few)]
    [InlineData("ru", 5, PluralCategory.Many)]
    [InlineData("ru", 11, PluralCategory.Many)]
    [InlineData("ru", 12, PluralCategory.Many)]
    [InlineData("ru", 14, PluralCategory.Many)]
    [InlineData("ru", 21, PluralCategory.One)]
    [InlineData("ru", 22, PluralCategory.Few)]
    [InlineData("ru", 111, PluralCategory.Many)]
    [InlineData("ru", 1_000_000, PluralCategory.Many)]
    [InlineData("ru", -21, PluralCategory.One)]
    public void A_whole_number_takes_its_languages_form(string language, long number, PluralCategory expected)
    {
        // In Russian 21 ends in 1 and takes One, but 11 and 111 end in 11 and take Many; likewise
        // 22 takes Few and 12 takes Many. The row for -21 expects the same as 21, so the sign must
        // not count. In French 2,000,000 takes Many, while 1,000,001 is no whole million and takes
        // Other.
        Assert.Equal(expected, PluralRules.Of(language, number));
    }
}
