using Engine.Content;

namespace Ostrel.Levels;

/// <summary>
/// The first-play hints of the pack's teaching levels, from the data asset "Levels/Tutorial": for a level, the
/// column to throw at and one short line. A level without an entry has no hint.
/// </summary>
public sealed class TutorialHints : DataAsset
{
    public const string ASSET_PATH = "Levels/Tutorial";

    public List<TutorialHint> Hints = [];

    /// <summary>The hint of level <paramref name="number"/>, or null; null too when the pack ships no hints.</summary>
    /// <exception cref="AssetLoadException">The hints' file is broken.</exception>
    public static TutorialHint? For(int number) => Load()?.Hints.Find(h => h.Level == number);

    /// <summary>The pack's hints, or null when it ships none; loaded once.</summary>
    /// <exception cref="AssetLoadException">The hints' file is broken.</exception>
    public static TutorialHints? Load() => Resources.Exists(ASSET_PATH) ? Resources.Load<TutorialHints>(ASSET_PATH) : null;

    protected override void OnLoaded()
    {
        foreach (var hint in Hints)
        {
            if (hint is null || hint.Column is < 0 or >= LevelData.BOARD_WIDTH || string.IsNullOrWhiteSpace(hint.Key))
            {
                throw new FormatException($"every hint names a level, a column from 0 to {LevelData.BOARD_WIDTH - 1} and a text");
            }
        }
    }
}

/// <summary>One level's hint: the column it points at, from 0 on the left, and its line's key in the string tables.</summary>
public sealed class TutorialHint
{
    public int Level;
    public int Column;
    public string Key = "";
}
