using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Content;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine.Text;

/// <summary>
/// One language's texts by key, read from a JSON object: a value is a text, or for a text with a count an
/// object of its plural forms ("one", "few", "many", "other"; "other" always). Placeholders are names in
/// braces ("{count} coins"), filled by <see cref="Format"/>.
/// </summary>
public sealed partial class StringTable
{
    private static readonly string[] s_formNames = ["one", "few", "many", "other"];

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<PluralCategory, string>> _plurals = new(StringComparer.Ordinal);

    private StringTable(string language, CultureInfo culture)
    {
        Language = language;
        Culture = culture;
    }

    public string Language { get; }

    /// <summary>The culture that numbers shown in this language are formatted with.</summary>
    public CultureInfo Culture { get; }

    /// <summary>Every key, plain and plural.</summary>
    public IEnumerable<string> Keys => _texts.Keys.Concat(_plurals.Keys);

    public bool Contains(string key) => _texts.ContainsKey(key) || _plurals.ContainsKey(key);

    /// <summary>The forms of <paramref name="key"/>: one text, or each plural form in the order one, few, many, other.</summary>
    public IEnumerable<string> FormsOf(string key) =>
        _texts.TryGetValue(key, out var text) ? [text] : _plurals.TryGetValue(key, out var forms) ? forms.Values : [];

    /// <summary>
    /// The text of <paramref name="key"/> with its placeholders filled; a plural entry takes the form for the
    /// argument named "count". Null when the table has no such key.
    /// </summary>
    public string? Format(string key, ReadOnlySpan<(string Name, object Value)> args)
    {
        string? pattern;
        if (!_texts.TryGetValue(key, out pattern))
        {
            if (!_plurals.TryGetValue(key, out var forms))
            {
                return null;
            }
            var count = 0L;
            foreach (var (name, value) in args)
            {
                if (name == "count")
                {
                    count = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                }
            }
            pattern = forms.TryGetValue(PluralRules.Of(Language, count), out var form) ? form : forms[PluralCategory.Other];
        }
        return args.IsEmpty ? pattern : Fill(pattern, args);
    }

    /// <summary>The placeholder names of <paramref name="text"/>, in order.</summary>
    public static IEnumerable<string> PlaceholdersOf(string text) => Placeholder().Matches(text).Select(m => m.Groups[1].Value);

    /// <exception cref="AssetLoadException">The text is not an object of texts and plural objects.</exception>
    public static StringTable Parse(string json, string language, string file)
    {
        JObject root;
        try
        {
            root = JObject.Parse(json);
        }
        catch (JsonReaderException exception)
        {
            throw new AssetLoadException(file, exception.Message, exception);
        }
        var table = new StringTable(language, CultureInfo.GetCultureInfo(language));
        foreach (var (key, value) in root)
        {
            switch (value)
            {
                case JValue { Type: JTokenType.String } text:
                    table._texts[key] = (string)text!;
                    break;
                case JObject forms:
                    table._plurals[key] = PluralForms(forms, $"{file}: {key}");
                    break;
                default:
                    throw new AssetLoadException(file, $"{key}: a text or an object of plural forms expected");
            }
        }
        return table;
    }

    private static Dictionary<PluralCategory, string> PluralForms(JObject forms, string where)
    {
        var result = new Dictionary<PluralCategory, string>();
        foreach (var (name, value) in forms)
        {
            var index = Array.IndexOf(s_formNames, name);
            if (index < 0 || value is not JValue { Type: JTokenType.String })
            {
                throw new AssetLoadException(where, $"\"{name}\" is not a plural form with a text (one, few, many, other)");
            }
            result[(PluralCategory)index] = (string)value!;
        }
        if (!result.ContainsKey(PluralCategory.Other))
        {
            throw new AssetLoadException(where, "a plural entry needs its \"other\" form");
        }
        return result.OrderBy(f => f.Key).ToDictionary();
    }

    private string Fill(string pattern, ReadOnlySpan<(string Name, object Value)> args)
    {
        var text = new StringBuilder(pattern.Length + 16);
        var at = 0;
        foreach (Match match in Placeholder().Matches(pattern))
        {
            text.Append(pattern, at, match.Index - at);
            var name = match.Groups[1].Value;
            var filled = false;
            foreach (var (argName, value) in args)
            {
                if (argName == name)
                {
                    text.Append(Shown(value));
                    filled = true;
                    break;
                }
            }
            if (!filled)
            {
                text.Append(match.Value);
            }
            at = match.Index + match.Length;
        }
        return text.Append(pattern, at, pattern.Length - at).ToString();
    }

    // Whole numbers as the language groups them ("1.000" in German); anything else as given.
    private string Shown(object value) => value switch
    {
        int or long or short => Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString("N0", Culture),
        IFormattable formattable => formattable.ToString(null, Culture),
        _ => value.ToString() ?? "",
    };

    [GeneratedRegex(@"\{([A-Za-z][A-Za-z0-9]*)\}")]
    private static partial Regex Placeholder();
}
