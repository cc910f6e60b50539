namespace Ostrel.GameState.SaveSystem;

/// <summary>Saved progress; the same fields as the in-memory meta state.</summary>
public class MetaData
{
    public int CurrentLevel;
    public int LevelsUnlocked;
    public List<int> PerLevelStarsUnlocked = new();

    /// <summary>The levels whose first-play hint has been shown.</summary>
    public List<int> LevelsHinted = new();
}
