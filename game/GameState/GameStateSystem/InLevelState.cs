using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.Enums;

namespace Ostrel.GameState.GameStateSystem;

/// <summary>The level being played: its status, index, board and thrower.</summary>
public class InLevelState
{
    public GameStatus CurrentGameStatus = GameStatus.NONE;

    public int LevelIndex;

    public ABoard? LevelBoard;

    public AElementThrower? Thrower;
}
