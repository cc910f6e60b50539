using Ostrel.Levels;

namespace Tests.Shared.Levels;

/// <summary>
/// The level that the scene and window tests of the board were drawn for: fifteen pieces of four kinds on
/// every column, three Yellow pieces that clear through a chain, ten throws of Blue, Red and Green.
/// </summary>
public static class DesignedLevel
{
    public const string JSON = """
        {"grid": [["BLUE", "GREEN", "YELLOW"], ["GREEN", "BLUE", "RED", "YELLOW"], ["RED", "BLUE", "RED", "YELLOW"], ["BLUE"], ["RED", "GREEN", "GREEN"]],
         "throws": 10, "weights": {"BLUE": 1, "RED": 1, "GREEN": 1}, "seed": 1, "stars": [0, 1, 3]}
        """;

    /// <summary>The level as level 1.</summary>
    public static LevelData Read() => LevelFile.Read(JSON, "designed.level.json", 1);

    /// <summary>
    /// A copy of the app's resources under <paramref name="folder"/> whose level 1 is this level, without the
    /// first-play hints (they cover the board); for --resources.
    /// </summary>
    public static string Resources(TempFolder folder)
    {
        var root = folder.File("Resources");
        FolderCopy.CopyAll(Path.Combine(AppContext.BaseDirectory, "Resources"), root);
        File.WriteAllText(Path.Combine(root, LevelPack.ResourcePath(1)), JSON);
        File.Delete(Path.Combine(root, TutorialHints.ASSET_PATH + ".json"));
        return root;
    }
}
