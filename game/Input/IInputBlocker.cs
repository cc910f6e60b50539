namespace Ostrel.Input;

/// <summary>Blocks and releases the player's input; callers ask whether input is enabled before acting on it.</summary>
public interface IInputBlocker
{
    void BlockInput();

    void ReleaseInputBlock();

    bool IsInputEnabled();
}
