namespace Ostrel.GameState.GameStateSystem;

/// <summary>
/// Process-wide game state. The three objects are made once and never replaced; callers read and write
/// their fields directly.
/// </summary>
public static class GameStateData
{
    public static readonly InLevelState InLevelState = new();

    public static readonly MetaState MetaState = new();

    public static readonly EconomyState EconomyState = new();
}
