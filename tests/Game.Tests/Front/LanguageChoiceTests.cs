/*
 * Checks how the start-up language is chosen and how the settings button changes it while the map
 * is open. The start-up tests store a preference, call Apply with a lookup that answers only for
 * LANG, and read the resulting language. The map test clicks through the real settings panel and
 * compares drawn labels and the stored preference, going once round all languages.
 */
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using Engine.Text;
using Engine.Ui;
using Ostrel.Meta;

namespace Game.Tests.Front;

/// <summary>The language at start-up, and the settings' language button on the level map.</summary>
public sealed class LanguageChoiceTests : GameSceneTest
{
    // As drawn: a label with a key takes the table's text when it is drawn.
    private static string Text(string node) => Text(Named(node));

    /// <summary>
    /// Looks under a named parent because child names repeat: both the language button and the
    /// sound toggle have a child called Text.
    /// </summary>
    private static string TextUnder(string node, string child) => Text(Named(node).Find(child)!);

    private static string Text(Node node)
    {
        UiSystem.BuildDrawList();
        return node.GetComponent<Label>()!.Text;
    }

    [Theory]
    // The run's --language, else the stored choice, else the system's; English for a language not shipped.
    [InlineData("fr", "de", "ru_RU.UTF-8", "fr")]
    [InlineData(null, "de", "ru_RU.UTF-8", "de")]
    [InlineData(null, null, "ru_RU.UTF-8", "ru")]
    [InlineData(null, null, "ja_JP.UTF-8", "en")]
    [InlineData(null, null, "C", "en")]
    public void The_language_is_the_command_lines_then_the_stored_choice_then_the_systems(string? commandLine, string? stored, string system, string expected)
    {
        // A null case stores nothing, which leaves the choice to the system's language.
        if (stored is not null)
        {
            Prefs.SetString(LanguageChoice.PREFS_KEY, stored);
        }

        // The lookup replaces the process environment, so the result does not depend on the
        // machine running the test. From "ru_RU.UTF-8" the game takes "ru".
        LanguageChoice.Apply(commandLine, name => name == "LANG" ? system : null);

        Assert.Equal(expected, Texts.Language);
    }

    [Fact]
    public void A_stored_language_the_game_does_not_speak_is_said_once_and_the_systems_is_used()
    {
        Prefs.SetString(LanguageChoice.PREFS_KEY, "klingon");

        LanguageChoice.Apply(null, name => name == "LANG" ? "es_ES.UTF-8" : null);

        Assert.Equal("es", Texts.Language);
        // The count must be exactly one: a missing warning fails as well as a repeated one.
        Assert.Equal(1, LogCount(LogLevel.Warning, "The stored language \"klingon\" is not one the game speaks; the system's is used."));
    }

    [Fact]
    public void The_settings_language_button_goes_to_the_next_language_keeps_it_and_the_map_speaks_it_at_once()
    {
        Scene.Load("Scenes/Map");
        Host.Step();
        Assert.Equal(("Levels", "0 coins"), (Text("Title"), Text("Coins")));

        ClickOn(Named("SettingsButton"));
        ClickOn(Named("Language"));

        // One click from English reaches German, and the choice is stored at once, before the
        // panel closes.
        Assert.Equal("de", Prefs.GetString(LanguageChoice.PREFS_KEY));
        Assert.Equal(("Deutsch", "Sprache", "An"), (TextUnder("Language", "Text"), TextUnder("LanguageRow", "Caption"), TextUnder("SoundToggle", "Text")));
        ClickOn(Named("Close"));
        Host.Step();
        var pages = Named("Map").GetComponent<Ostrel.LevelMap.CLevelMap>()!.PageCount;
        Assert.Equal(("Level", "0 Münzen", $"Seite 1 von {pages}"), (Text("Title"), Text("Coins"), Text("Page")));

        // Round the six and back to English.
        ClickOn(Named("SettingsButton"));
        // Starts at 1 because one click was already made: with six languages, five more complete
        // the round of six and end on English.
        for (var i = 1; i < Texts.Languages.Count; i++)
        {
            ClickOn(Named("Language"));
        }
        Assert.Equal("en", Prefs.GetString(LanguageChoice.PREFS_KEY));
    }
}
