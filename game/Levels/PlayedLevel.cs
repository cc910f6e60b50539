namespace Ostrel.Levels;

/// <summary>
/// The level that the game scene builds next, chosen by the level map or the command line, and whether the
/// player came from the map (the end screens then lead on to the next level and back to the map). Main
/// thread only.
/// </summary>
public static class PlayedLevel
{
    /// <summary>The level to build; null builds level 1 of the pack.</summary>
    public static LevelData? Current { get; set; }

    public static bool FromMap { get; set; }

    /// <summary>Level 1 of the pack and no map, as a new process starts. For tests.</summary>
    internal static void Reset()
    {
        Current = null;
        FromMap = false;
    }
}
