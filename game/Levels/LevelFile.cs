using System.Globalization;
using System.Text;
using Engine.Scenes;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// The level file format:
/// <code>
/// {
///   "grid": [["BLUE", "GREEN", "YELLOW"], ["RED"], [], ...],
///   "throws": 10,
///   "weights": {"BLUE": 1, "RED": 1, "GREEN": 1},
///   "seed": 1,
///   "stars": [0, 2, 4]
/// }
/// </code>
/// "grid" holds at most 5 columns from the left, each at most 10 pieces from the bottom (BLUE, GREEN, RED,
/// YELLOW; no gaps); "throws" is 1 to 10; "weights" gives the dealt kinds in the order the generator takes
/// them (whole numbers of probability points, 0 to 1000; 0 leaves a kind out, at least one must be above 0); "seed" fixes the deal; "stars" are
/// the fewest throws left that earn 1, 2 and 3 stars, rising, none above "throws". Every member is required
/// and no other is allowed. A fault is reported as the file, the JSON path and the problem on one line.
/// </summary>
public static class LevelFile
{
    public const string Extension = ".level.json";

    private static readonly string[] Members = ["grid", "throws", "weights", "seed", "stars"];

    // A member given twice is refused, not taken last-wins: the file's author meant one of them.
    private static readonly JsonLoadSettings s_loadSettings = new() { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };

    // Matched exactly as written: no flags ("BLUE, GREEN"), no spaces, no numbers, no other case.
    private static readonly Dictionary<string, ElementTypes> s_kinds = Enum.GetValues<ElementTypes>()
        .Where(kind => kind != ElementTypes.NONE)
        .ToDictionary(kind => kind.ToString(), StringComparer.Ordinal);

    /// <summary>Reads the level numbered <paramref name="number"/> from <paramref name="text"/>.</summary>
    /// <param name="file">The file's name in messages, as a resource path with its extension.</param>
    /// <exception cref="SceneFileException">The text is not a valid level.</exception>
    public static LevelData Read(string text, string file, int number)
    {
        JObject json;
        try
        {
            json = JObject.Parse(text, s_loadSettings);
        }
        catch (JsonReaderException exception) when (exception.Message.StartsWith("Property with the name", StringComparison.Ordinal))
        {
            throw new SceneFileException(file, "$." + exception.Path, "this member is given twice: keep one", exception);
        }
        catch (JsonException exception)
        {
            throw new SceneFileException(file, "$", $"not a JSON object: {exception.Message}", exception);
        }
        foreach (var property in json.Properties())
        {
            if (!Members.Contains(property.Name, StringComparer.Ordinal))
            {
                throw Fault(file, property, $"unknown member \"{property.Name}\" (expected {string.Join(", ", Members)})");
            }
        }
        var level = new LevelData { Number = number };
        level.Throws = Integer(file, Required(file, json, "throws"), 1, LevelData.MAX_THROWS);
        level.Seed = Integer(file, Required(file, json, "seed"), int.MinValue, int.MaxValue);
        level.Grid = ReadGrid(file, Required(file, json, "grid"));
        level.Weights = ReadWeights(file, Required(file, json, "weights"));
        level.Stars = ReadStars(file, Required(file, json, "stars"), level.Throws);
        return level;
    }

    /// <summary>The level as a level file's text, with one line per column.</summary>
    public static string Write(LevelData level)
    {
        var text = new StringBuilder();
        text.Append("{\n  \"grid\": [\n");
        for (var c = 0; c < level.Grid.Count; c++)
        {
            text.Append("    [").Append(string.Join(", ", level.Grid[c].Select(k => JsonConvert.ToString(k.ToString()))));
            text.Append(c + 1 < level.Grid.Count ? "],\n" : "]\n");
        }
        text.Append("  ],\n");
        text.Append(CultureInfo.InvariantCulture, $"  \"throws\": {level.Throws},\n");
        text.Append("  \"weights\": {")
            .Append(string.Join(", ", level.Weights.Select(w => $"{JsonConvert.ToString(w.Kind.ToString())}: {JsonConvert.ToString(w.Weight)}")))
            .Append("},\n");
        text.Append(CultureInfo.InvariantCulture, $"  \"seed\": {level.Seed},\n");
        text.Append("  \"stars\": [").Append(string.Join(", ", level.Stars.Select(s => s.ToString(CultureInfo.InvariantCulture)))).Append("]\n}\n");
        return text.ToString();
    }

    private static List<List<ElementTypes>> ReadGrid(string file, JToken token)
    {
        var columns = Array(file, token, $"at most {LevelData.BOARD_WIDTH} columns", LevelData.BOARD_WIDTH);
        var grid = new List<List<ElementTypes>>();
        foreach (var columnToken in columns)
        {
            var cells = Array(file, columnToken, $"a column of at most {LevelData.BOARD_HEIGHT} pieces, bottom first", LevelData.BOARD_HEIGHT);
            grid.Add(cells.Select(cell => Kind(file, cell)).ToList());
        }
        if (grid.All(c => c.Count == 0))
        {
            throw Fault(file, token, "the grid holds no piece");
        }
        return grid;
    }

    private static List<KindWeight> ReadWeights(string file, JToken token)
    {
        if (token is not JObject weights)
        {
            throw Fault(file, token, "expected an object of kind names and weights, such as {\"BLUE\": 1}");
        }
        var list = new List<KindWeight>();
        foreach (var property in weights.Properties())
        {
            var kind = KindName(file, property, property.Name);
            var weight = Integer(file, property.Value, 0, 1000);
            list.Add(new KindWeight(kind, weight));
        }
        if (!list.Any(w => w.Weight > 0))
        {
            throw Fault(file, token, "no kind has a weight above 0, so nothing can be dealt");
        }
        return list;
    }

    private static List<int> ReadStars(string file, JToken token, int throws)
    {
        var items = Array(file, token, "three numbers of throws left, for 1, 2 and 3 stars", 3);
        if (items.Count != 3)
        {
            throw Fault(file, token, $"expected three numbers of throws left, for 1, 2 and 3 stars, found {items.Count}");
        }
        var stars = items.Select(i => Integer(file, i, 0, throws)).ToList();
        if (stars[0] > stars[1] || stars[1] > stars[2])
        {
            throw Fault(file, token, $"the throws left for 1, 2 and 3 stars must not fall, not [{string.Join(", ", stars)}]");
        }
        return stars;
    }

    private static JToken Required(string file, JObject json, string member) =>
        json[member] ?? throw new SceneFileException(file, "$", $"the member \"{member}\" is missing");

    private static JArray Array(string file, JToken token, string expected, int maxCount)
    {
        if (token is not JArray array)
        {
            throw Fault(file, token, $"expected an array ({expected}), found {Describe(token)}");
        }
        if (array.Count > maxCount)
        {
            throw Fault(file, token, $"expected {expected}, found {array.Count}");
        }
        return array;
    }

    private static int Integer(string file, JToken token, int min, int max)
    {
        if (token.Type != JTokenType.Integer)
        {
            throw Fault(file, token, $"expected a whole number, found {Describe(token)}");
        }
        // A number past a long's range comes as a BigInteger, which a cast to long would throw on.
        if (token is not JValue { Value: long value } || value < min || value > max)
        {
            throw Fault(file, token, $"{token.ToString(Formatting.None)} is out of range ({min} to {max})");
        }
        return (int)value;
    }

    private static ElementTypes Kind(string file, JToken token)
    {
        if (token.Type != JTokenType.String)
        {
            throw Fault(file, token, $"expected a kind name, found {Describe(token)}");
        }
        return KindName(file, token, (string)token!);
    }

    private static ElementTypes KindName(string file, JToken at, string name)
    {
        return s_kinds.TryGetValue(name, out var kind)
            ? kind
            : throw Fault(file, at, $"\"{name}\" is not a kind (BLUE, GREEN, RED or YELLOW)");
    }

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.String => $"\"{token}\"",
        JTokenType.Null => "null",
        _ => token.Type.ToString().ToLowerInvariant(),
    };

    private static SceneFileException Fault(string file, JToken token, string problem) =>
        new(file, string.IsNullOrEmpty(token.Path) ? "$" : "$." + token.Path, problem);
}
