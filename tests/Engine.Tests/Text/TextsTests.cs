/*
 * Tests the lookup and formatting of texts, the resolving of language names and the choice of the
 * system language. The constructor points the engine's resources root at a temporary folder and
 * writes four small JSON tables there; a test then picks a language with Texts.Use and reads
 * through Texts.Get or Texts.Format. Texts is static, so the engine is reset both before and after
 * each test case.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Text;
using Tests.Shared;

namespace Engine.Tests.Text;

public sealed class TextsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public TextsTests()
    {
        EngineState.ResetForTests(resourcesRoot: _folder.Path);
        // Only this table has "only.en", which the fallback test needs; a text added to the others
        // under that key would defeat it.
        Table("en", """{"coins": {"one": "{count} coin", "other": "{count} coins"}, "page": "Page {page} of {pages}", "only.en": "English only"}""");
        Table("de", """{"coins": {"one": "{count} Münze", "other": "{count} Münzen"}, "page": "Seite {page} von {pages}"}""");
        Table("ru", """{"coins": {"one": "{count} монета", "few": "{count} монеты", "many": "{count} монет", "other": "{count} монеты"}}""");
        Table("fr", """{"coins": {"one": "{count} pièce", "other": "{count} pièces"}}""");
    }

    public void Dispose()
    {
        // Reset first, so that the engine no longer points at the folder when it is deleted.
        EngineState.ResetForTests();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("en", 1, "1 coin")]
    [InlineData("en", 1000, "1,000 coins")]
    [InlineData("de", 1, "1 Münze")]
    [InlineData("de", 1000, "1.000 Münzen")]
    [InlineData("ru", 21, "21 монета")]
    [InlineData("ru", 3, "3 монеты")]
    [InlineData("ru", 11, "11 монет")]
    // 0 is singular in French, and French groups thousands with a narrow no-break space.
    [InlineData("fr", 0, "0 pièce")]
    [InlineData("fr", 2000, "2\u202F000 pièces")]
    public void A_count_takes_its_plural_form_and_is_written_as_the_language_writes_numbers(string language, int count, string expected)
    {
        Texts.Use(language);

        // The number picks the form and also fills {count}: for Russian, 21 takes "one", 3 takes
        // "few" and 11 takes "many".
        Assert.Equal(expected, Texts.Format("coins", ("count", count)));
    }

    [Fact]
    public void Placeholders_are_filled_by_name_and_one_left_unfilled_stays_as_written()
    {
        Texts.Use("de");

        // The values are given in the opposite order to the text, so filling by position would
        // swap them.
        Assert.Equal("Seite 2 von 3", Texts.Format("page", ("pages", 3), ("page", 2)));
        Assert.Equal("Seite 2 von {pages}", Texts.Format("page", ("page", 2)));
    }

    [Fact]
    public void A_key_the_language_lacks_shows_the_English_text_and_an_unknown_key_shows_itself_with_one_warning_each()
    {
        Texts.Use("de");

        Assert.Equal("English only", Texts.Get("only.en"));
        Assert.Equal("no.such.key", Texts.Get("no.such.key"));
        // Asked twice on purpose: three lookups miss the German table, but only two warnings are
        // expected, one for each key.
        Assert.Equal("no.such.key", Texts.Get("no.such.key"));
        Assert.Equal(
            ["The de string table has no text \"only.en\".", "The de string table has no text \"no.such.key\"."],
            Engine.Logging.ConsoleLog.Memory.Snapshot().Select(e => e.Text));
    }

    [Theory]
    [InlineData("de", "de")]
    [InlineData("de_AT.UTF-8", "de")]
    [InlineData("ru_RU.UTF-8@euro", "ru")]
    [InlineData("PT-br", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("es-419", "es")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("zh_CN.UTF-8", null)]
    [InlineData("", null)]
    public void A_system_or_command_line_name_resolves_to_a_shipped_language_or_none(string requested, string? expected)
    {
        // Region, encoding and modifier fall away and case is ignored, so "de_AT.UTF-8" gives
        // "de". Portuguese of either region gives "pt-BR"; a name without a shipped language gives
        // null, not English.
        Assert.Equal(expected, Texts.Resolve(requested));
    }

    [Fact]
    public void A_language_the_game_does_not_ship_is_English_and_a_change_counts_a_revision_and_tells_the_listeners()
    {
        var told = 0;
        Texts.Changed += () => told++;
        var before = Texts.Revision;

        Assert.Equal("de", Texts.Use("de_DE.UTF-8"));
        Assert.Equal("de", Texts.Use("de"));
        Assert.Equal("en", Texts.Use("it"));

        // The move to German counts one, asking for German again counts none, and Italian falls
        // back to English and counts the second. Revision is compared with its earlier value, so
        // its starting number doesn't matter.
        Assert.Equal((2, before + 2), (told, Texts.Revision));
    }

    [Theory]
    [InlineData("{\"a\": ", "es.json: ")]
    [InlineData("""{"coins": {"one": "{count} moneda"}}""", "es.json: coins: a plural entry needs its \"other\" form")]
    [InlineData("""{"coins": {"two": "x", "other": "y"}}""", "es.json: coins: \"two\" is not a plural form")]
    [InlineData("""{"count": 3}""", "es.json: count: a text or an object of plural forms expected")]
    public void A_broken_table_is_refused_with_its_file_and_the_problem(string json, string expected)
    {
        Table("es", json);
        Texts.Use("es");

        // Use accepts the language; the refusal comes with the first lookup. The whole table is
        // checked, as the row with "count" fails although "coins" is the key asked for.
        var refused = Assert.Throws<AssetLoadException>(() => Texts.Get("coins"));

        Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "fr_FR", "ru_RU", "de_DE.UTF-8")]
    [InlineData("", "fr_FR", "ru_RU", "fr_FR")]
    [InlineData("", "", "ru_RU", "ru_RU")]
    public void The_system_language_is_LC_ALL_over_LC_MESSAGES_over_LANG(string all, string messages, string lang, string expected)
    {
        var variables = new Dictionary<string, string> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        // The lookup is passed in as a function, so the real environment is neither read nor
        // changed. An empty value counts as unset and lets the next variable decide.
        var language = SystemLanguage.Current(name => variables.GetValueOrDefault(name));

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(expected, language);
        }
    }

    private void Table(string language, string json)
    {
        // CreateDirectory accepts a folder that exists, and an existing table of the same language
        // is overwritten.
        Directory.CreateDirectory(Path.Combine(_folder.Path, Texts.FOLDER));
        File.WriteAllText(Path.Combine(_folder.Path, Texts.FOLDER, language + ".json"), json);
    }
}
