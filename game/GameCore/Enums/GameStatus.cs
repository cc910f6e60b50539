namespace Ostrel.GameCore.Enums;

/// <summary>Status of the level being played.</summary>
public enum GameStatus
{
    NONE = 0,
    PLAYING = 1,
    PAUSED = 2,
    VICTORY = 3,
    POSSIBLE_LOSE = 4,
    LOST = 5,
}
