namespace Ostrel.GameState.GameStateSystem;

/// <summary>
/// The level state the board model works on: <see cref="GameStateData.InLevelState"/>, except on a thread that
/// plays a level of its own (the level solver, off the main thread), which gives its model a private state so
/// that the game on the main thread is never touched.
/// </summary>
public static class LevelStateScope
{
    [ThreadStatic] private static InLevelState? _threadState;

    public static InLevelState Current => _threadState ?? GameStateData.InLevelState;

    /// <summary>Makes <paramref name="state"/> the current one on this thread until the result is disposed.</summary>
    public static IDisposable Use(InLevelState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var previous = _threadState;
        _threadState = state;
        return new Restore(previous);
    }

    private sealed class Restore(InLevelState? previous) : IDisposable
    {
        public void Dispose() => _threadState = previous;
    }
}
