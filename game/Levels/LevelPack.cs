using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Content;
using Engine.Scenes;
using Engine.Storage;

namespace Ostrel.Levels;

/// <summary>
/// The shipped levels: every <c>Levels/LevelNN.level.json</c> under the resources folder, numbered by their
/// names from 1 with no gap. Read once, on first use (the app reads it before the first scene, so that a
/// broken file stops it at start). Main thread only.
/// </summary>
public static partial class LevelPack
{
    public const string FOLDER = "Levels";

    private static List<LevelData>? _levels;
    private static string? _readFrom;

    /// <summary>The levels in order; read again when the resources folder has changed.</summary>
    /// <exception cref="SceneFileException">A level file is broken, or a number is missing.</exception>
    public static IReadOnlyList<LevelData> Levels
    {
        get
        {
            if (_levels is null || _readFrom != Resources.Root)
            {
                _levels = Read();
                _readFrom = Resources.Root;
            }
            return _levels;
        }
    }

    public static int Count => Levels.Count;

    /// <summary>Level <paramref name="number"/>, from 1.</summary>
    public static LevelData Get(int number) =>
        number >= 1 && number <= Levels.Count
            ? Levels[number - 1]
            : throw new ArgumentOutOfRangeException(nameof(number), number, $"There are levels 1 to {Levels.Count}.");

    public static bool Exists(int number) => number >= 1 && number <= Levels.Count;

    /// <summary>The resource path of level <paramref name="number"/>'s file, with its extension.</summary>
    public static string ResourcePath(int number) =>
        string.Create(CultureInfo.InvariantCulture, $"{FOLDER}/Level{number:00}{LevelFile.Extension}");

    /// <summary>The file of level <paramref name="number"/> under the resources folder.</summary>
    public static string FileOf(int number) => Resources.FileOf(ResourcePath(number), "");

    /// <summary>Reads the files again on next use: after the resources folder changed, or a level was saved.</summary>
    internal static void Reset()
    {
        _levels = null;
        _readFrom = null;
    }

    private static List<LevelData> Read()
    {
        var folder = Path.Combine(Resources.Root, FOLDER);
        var numbered = new SortedDictionary<int, string>();
        if (Directory.Exists(folder))
        {
            // In name order, so that of two files for one number the same one is named whatever the file system's order.
            foreach (var file in Directory.EnumerateFiles(folder, "*" + LevelFile.Extension).Order(StringComparer.Ordinal))
            {
                var match = FileName().Match(Path.GetFileName(file));
                if (!match.Success)
                {
                    throw new SceneFileException($"{FOLDER}/{Path.GetFileName(file)}", "$", "a level file is named LevelNN.level.json, NN its number");
                }
                var number = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
                if (numbered.TryGetValue(number, out var other))
                {
                    throw new SceneFileException($"{FOLDER}/{Path.GetFileName(file)}", "$", $"level {number} has two files, this one and {Path.GetFileName(other)}: keep one");
                }
                numbered[number] = file;
            }
        }
        var levels = new List<LevelData>(numbered.Count);
        foreach (var (number, file) in numbered)
        {
            var name = ResourcePath(number);
            if (number != levels.Count + 1)
            {
                throw new SceneFileException(name, "$", $"level {levels.Count + 1} is missing: levels are numbered from 1 with no gap");
            }
            string text;
            try
            {
                text = SafeFile.ReadAllText(file);
            }
            catch (UnsafeFileException exception)
            {
                throw new SceneFileException(name, "$", $"it {exception.Problem}", exception);
            }
            catch (IOException exception)
            {
                throw new SceneFileException(name, "$", $"cannot be read: {exception.Message}", exception);
            }
            levels.Add(LevelFile.Read(text, name, number));
        }
        return levels;
    }

    [GeneratedRegex(@"^Level0*([1-9][0-9]{0,5})\.level\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex FileName();
}
