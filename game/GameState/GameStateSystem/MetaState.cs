namespace Ostrel.GameState.GameStateSystem;

/// <summary>Meta progression: current level, unlocked levels and the stars won per level.</summary>
public class MetaState
{
    public int CurrentLevel;

    public int LevelsUnlocked;

    public List<int> PerLevelStarsUnlocked = new();

    public int LevelStars => PerLevelStarsUnlocked.Sum();
}
