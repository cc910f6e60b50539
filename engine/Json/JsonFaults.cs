using System.Text.RegularExpressions;
using Newtonsoft.Json;

namespace Engine.Json;

/// <summary>Newtonsoft's faults in the one-line form of our messages: the JSON path ("$.nodes[0].name"), then the problem.</summary>
internal static partial class JsonFaults
{
    /// <summary>The JSON path of Newtonsoft's form ("nodes[0].name", "" for the whole document) as "$.nodes[0].name".</summary>
    public static string DisplayPath(string path) =>
        path.Length == 0 ? "$" : path[0] == '[' ? "$" + path : "$." + path;

    /// <summary>Where <paramref name="exception"/> happened, as <see cref="DisplayPath"/> gives it.</summary>
    public static string PathOf(JsonException exception) => DisplayPath(exception switch
    {
        JsonSerializationException { Path: { } p } => p,
        JsonReaderException { Path: { } p } => p,
        _ => "",
    });

    /// <summary>Newtonsoft ends its messages with "Path 'x', line 1, position 2."; the message names the path already.</summary>
    public static string WithoutPosition(string message) => PositionSuffix().Replace(message, "").TrimEnd(' ', '.');

    [GeneratedRegex(@"\s*(Path '[^']*'(, line \d+, position \d+)?|line \d+, position \d+)\.?\s*$")]
    private static partial Regex PositionSuffix();
}
