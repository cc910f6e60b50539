using Engine.Logging;
using Engine.Storage;
using Engine.Text;

namespace Ostrel.Meta;

/// <summary>
/// Which language the game speaks: the one named on the command line for this run, else the one chosen in
/// the settings (kept in the preference store under <see cref="PREFS_KEY"/>), else the system's, and English
/// when the game does not ship that one. Main thread only.
/// </summary>
public static class LanguageChoice
{
    public const string PREFS_KEY = "Language";

    /// <summary>Logged with the language in use at start-up.</summary>
    public const string APPLIED_PREFIX = "Language: ";

    /// <summary>
    /// Sets the language at start-up; <paramref name="commandLine"/> is the run's --language, or null. Its table
    /// and the English one, which stands in for a missing text, are read now, so that a broken one stops the start.
    /// </summary>
    /// <exception cref="Engine.Content.AssetLoadException">The language's or the English table cannot be read.</exception>
    public static void Apply(string? commandLine, Func<string, string?>? environment = null)
    {
        var stored = Prefs.GetString(PREFS_KEY);
        if (stored.Length > 0 && Texts.Resolve(stored) is null)
        {
            ConsoleLog.Warning($"The stored language \"{stored}\" is not one the game speaks; the system's is used.");
            stored = "";
        }
        var chosen = commandLine ?? (stored.Length > 0 ? stored : SystemLanguage.Current(environment));
        var language = Texts.Use(chosen);
        Texts.Table(Texts.ENGLISH);
        Texts.Table(language);
        ConsoleLog.Info(APPLIED_PREFIX + language);
    }

    /// <summary>Logged with the language when the player chooses one.</summary>
    public const string CHOSEN_PREFIX = "Language chosen: ";

    /// <summary>Switches to the next language of <see cref="Texts.Languages"/> and keeps it for the next runs.</summary>
    public static void ChooseNext()
    {
        var languages = Texts.Languages;
        var next = Texts.Use(languages[(languages.ToList().IndexOf(Texts.Language) + 1) % languages.Count]);
        Prefs.SetString(PREFS_KEY, next);
        ConsoleLog.Info(CHOSEN_PREFIX + next);
    }
}
