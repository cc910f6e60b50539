namespace Ostrel.Input;

/// <summary>
/// The one input blocker of the process: the board view blocks and releases, the throw buttons ask. The game
/// never replaces it; only the tests' reset does, so read it through this field every time.
/// </summary>
public static class InputCore
{
#pragma warning disable CA2211 // a plain static holder, like the game state
    public static IInputBlocker InputBlocker = new SemaphoreInputBlocker();
#pragma warning restore CA2211
}
