using Ostrel.GameState.GameStateSystem;

namespace Ostrel.Levels;

/// <summary>
/// Rebuilds a level at a position from what defines it: the level's data and seed, and the columns thrown at
/// since its start. The throws are replayed on a model of their own, out of the views' sight, each followed
/// by its whole cascade, so the deal's random state, the queue and the finished kinds come out exactly as
/// they were; the model's classes and callbacks are the game's own.
/// </summary>
public static class LevelReplay
{
    /// <summary>
    /// Replays <paramref name="columns"/> from the start of <paramref name="level"/> and publishes the board,
    /// thrower and status reached in <paramref name="into"/>; its replaced thrower is disposed. The caller
    /// tells the views to show the new board and thrower.
    /// </summary>
    /// <exception cref="ArgumentException">A column of <paramref name="columns"/> refuses its piece.</exception>
    public static void Play(LevelData level, IReadOnlyList<int> columns, InLevelState into)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(columns);
        ArgumentNullException.ThrowIfNull(into);
        var replayed = new InLevelState { LevelIndex = into.LevelIndex };
        using (LevelStateScope.Use(replayed))
        {
            var board = LevelModel.BuildBoard(level.Grid, replayed);
            var thrower = LevelModel.BuildThrower(LevelModel.CreateGenerator(level.Weights, new System.Random(level.Seed)), level.Throws, replayed);
            var queue = thrower.GetQueue()!;
            for (var i = 0; i < columns.Count; i++)
            {
                var left = queue.GetRemainingCount();
                thrower.ThrowElementAtColumn(columns[i]);
                if (queue.GetRemainingCount() == left)
                {
                    thrower.Dispose();
                    throw new ArgumentException($"Throw {i} of the line replayed is refused: column {columns[i]} is full.", nameof(columns));
                }
                while (board.AttemptMatch())
                {
                }
            }
        }
        into.Thrower?.Dispose();
        into.LevelBoard = replayed.LevelBoard;
        into.Thrower = replayed.Thrower;
        into.CurrentGameStatus = replayed.CurrentGameStatus;
    }
}
