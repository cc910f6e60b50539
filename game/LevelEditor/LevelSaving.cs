using System.Globalization;
using Engine.Storage;
using Ostrel.Levels;

namespace Ostrel.LevelEditor;

/// <summary>
/// Where the editor's levels go. A level proven winnable goes into the pack, as the file of its number
/// under the resources' Levels folder; any other goes to the drafts folder of the data folder as
/// <c>LevelNN.draft.level.json</c>, a name the pack refuses, so a draft never ships. Both are written
/// whole or not at all (<see cref="SafeFile"/>).
/// </summary>
public static class LevelSaving
{
    public const string DRAFTS_FOLDER = "drafts";
    public const string DRAFT_EXTENSION = ".draft" + LevelFile.Extension;

    /// <summary>The number a new level takes: one after the pack's last.</summary>
    public static int NextNumber => LevelPack.Count + 1;

    public static string DraftFileOf(int number) =>
        Path.Combine(DataFolder.Path, DRAFTS_FOLDER, string.Create(CultureInfo.InvariantCulture, $"Level{number:00}{DRAFT_EXTENSION}"));

    /// <summary>Writes the level as level <paramref name="number"/> of the pack, drops its draft, and has the pack read again.</summary>
    /// <returns>The file written.</returns>
    /// <exception cref="Engine.Scenes.SceneFileException">The game would refuse the file; nothing is written.</exception>
    public static string SaveToPack(LevelData level, int number)
    {
        var file = LevelPack.FileOf(number);
        SafeFile.Replace(file, Checked(level, LevelPack.ResourcePath(number), number));
        var draft = DraftFileOf(number);
        if (File.Exists(draft))
        {
            File.Delete(draft);
        }
        LevelPack.Reset();
        return file;
    }

    /// <returns>The file written.</returns>
    /// <exception cref="Engine.Scenes.SceneFileException">The editor could not open the file again; nothing is written.</exception>
    public static string SaveDraft(LevelData level, int number)
    {
        var file = DraftFileOf(number);
        SafeFile.Replace(file, Checked(level, $"{DRAFTS_FOLDER}/{Path.GetFileName(file)}", number));
        return file;
    }

    // A pack file the loader refuses would stop the game at its start: the text is read back before it is written.
    private static string Checked(LevelData level, string name, int number)
    {
        var text = LevelFile.Write(level);
        LevelFile.Read(text, name, number);
        return text;
    }

    /// <summary>The draft of level <paramref name="number"/>, or null when there is none.</summary>
    /// <exception cref="Engine.Scenes.SceneFileException">The draft file is broken.</exception>
    public static LevelData? ReadDraft(int number)
    {
        var file = DraftFileOf(number);
        return File.Exists(file) ? LevelFile.Read(SafeFile.ReadAllText(file, followLinks: false), $"{DRAFTS_FOLDER}/{Path.GetFileName(file)}", number) : null;
    }

    /// <summary>The numbers of the drafts in the drafts folder, in order.</summary>
    public static IReadOnlyList<int> DraftNumbers()
    {
        var folder = Path.Combine(DataFolder.Path, DRAFTS_FOLDER);
        if (!Directory.Exists(folder))
        {
            return [];
        }
        var numbers = new List<int>();
        foreach (var file in Directory.EnumerateFiles(folder, "Level*" + DRAFT_EXTENSION))
        {
            var name = Path.GetFileName(file);
            if (int.TryParse(name["Level".Length..^DRAFT_EXTENSION.Length], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number >= 1)
            {
                numbers.Add(number);
            }
        }
        numbers.Sort();
        return numbers;
    }
}
