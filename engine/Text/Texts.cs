using System.Globalization;
using Engine.Content;
using Engine.Logging;

namespace Engine.Text;

/// <summary>
/// The player's language and its string table (Resources/Text/&lt;language&gt;.json). Every text a player
/// reads comes from here; log lines, analytics names and stored values never do. A key the language's table
/// lacks takes the English text, and a key no table has shows as itself. Main thread only.
/// </summary>
public static class Texts
{
    public const string ENGLISH = "en";
    public const string FOLDER = "Text";

    /// <summary>The languages the game ships, in the order the settings go through them.</summary>
    public static readonly IReadOnlyList<string> Languages = [ENGLISH, "de", "fr", "es", "pt-BR", "ru"];

    private static readonly Dictionary<string, StringTable> s_tables = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_missingSaid = new(StringComparer.Ordinal);
    private static string s_language = ENGLISH;
    private static string? s_root;

    public static string Language => s_language;

    /// <summary>The culture numbers shown to the player are formatted with.</summary>
    public static CultureInfo Culture => CultureInfo.GetCultureInfo(s_language);

    /// <summary>Counts the changes of language: a text taken from the table before a change is taken again.</summary>
    public static int Revision { get; private set; }

    /// <summary>Raised after the language changed.</summary>
    public static event Action? Changed;

    /// <summary>
    /// The shipped language that <paramref name="requested"/> ("de", "de_AT.UTF-8", "pt-PT") is written in,
    /// or null when the game has none.
    /// </summary>
    public static string? Resolve(string? requested)
    {
        if (string.IsNullOrWhiteSpace(requested))
        {
            return null;
        }
        // A POSIX locale's encoding and modifier ("ru_RU.UTF-8@euro") say nothing of the language.
        var name = requested.Trim().Split('.', '@')[0].Replace('_', '-');
        var exact = Languages.FirstOrDefault(l => string.Equals(l, name, StringComparison.OrdinalIgnoreCase));
        if (exact is not null)
        {
            return exact;
        }
        var language = name.Split('-')[0];
        return Languages.FirstOrDefault(l => string.Equals(l.Split('-')[0], language, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Switches to <paramref name="language"/> when the game ships it, else to English; returns the one in use.
    /// Its table is read when the first text is asked for (a scene's labels ask as the scene is read).
    /// </summary>
    public static string Use(string? language)
    {
        var chosen = Resolve(language) ?? ENGLISH;
        if (chosen != s_language)
        {
            s_language = chosen;
            Revision++;
            Changed?.Invoke();
        }
        return chosen;
    }

    /// <summary>The text of <paramref name="key"/> in the player's language.</summary>
    /// <exception cref="AssetLoadException">The language's table cannot be read.</exception>
    public static string Get(string key) => Format(key);

    /// <summary>The text of <paramref name="key"/> with its placeholders filled from <paramref name="args"/>.</summary>
    /// <exception cref="AssetLoadException">The language's table cannot be read.</exception>
    public static string Format(string key, params ReadOnlySpan<(string Name, object Value)> args)
    {
        if (Table(s_language).Format(key, args) is { } text)
        {
            return text;
        }
        if (s_missingSaid.Add(s_language + "/" + key))
        {
            ConsoleLog.Warning($"The {s_language} string table has no text \"{key}\".");
        }
        return (s_language == ENGLISH ? null : Table(ENGLISH).Format(key, args)) ?? key;
    }

    /// <summary>A whole number as the player's language writes it.</summary>
    public static string Number(long value) => value.ToString("N0", Culture);

    /// <summary>A fraction from 0 to 1 as a whole percentage in the player's language ("80 %" in French).</summary>
    public static string Percent(double fraction) => fraction.ToString("P0", Culture);

    /// <summary>The table of <paramref name="language"/>, read once from the resources folder.</summary>
    /// <exception cref="AssetLoadException">The file is missing or broken.</exception>
    public static StringTable Table(string language)
    {
        if (s_root != Resources.Root)
        {
            s_tables.Clear();
            s_root = Resources.Root;
        }
        if (!s_tables.TryGetValue(language, out var table))
        {
            var file = Resources.FileOf($"{FOLDER}/{language}");
            string json;
            try
            {
                json = File.ReadAllText(file);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                throw new AssetLoadException(file, "the string table cannot be read: " + exception.Message, exception);
            }
            table = StringTable.Parse(json, language, file);
            s_tables[language] = table;
        }
        return table;
    }

    /// <summary>For tests: English, and the tables read again.</summary>
    public static void ResetForTests()
    {
        s_tables.Clear();
        s_missingSaid.Clear();
        s_root = null;
        s_language = ENGLISH;
        Revision++;
        Changed = null;
    }
}
