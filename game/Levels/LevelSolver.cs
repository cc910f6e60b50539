using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.Levels;

/// <summary>
/// Plays a level on the game's own board model, off the main thread if need be: the model works on a level
/// state of the solver's own (<see cref="LevelStateScope"/>), never on the game's, and on a copy of the level
/// made when the solver is, so the caller may go on changing its level. One instance serves one call at a
/// time; instances are independent.
/// </summary>
/// <remarks>
/// The search is breadth first over settled positions (the board after a throw's whole cascade), so the
/// first win it meets uses the fewest throws. A settled position is kept as what defines it (a
/// <see cref="PositionCode"/>): the columns, the pieces still to throw, the kinds still dealt and the number
/// of draws the deal has made (the same seed and count give the same next pieces); it is played on by putting
/// the solver's one board model back to it (<see cref="LevelPlay"/>). Positions met before and positions that
/// can no longer be emptied are cut off.
/// </remarks>
public sealed class LevelSolver
{
    public const long DEFAULT_MAX_POSITIONS = 400_000;

    private const int CANCEL_CHECK_EVERY = 64;

    private readonly InLevelState _state = new();
    private readonly LevelPlay _play;

    public LevelSolver(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Throws > LevelData.MAX_THROWS)
        {
            throw new ArgumentException($"A level has at most {LevelData.MAX_THROWS} throws, not {level.Throws}.", nameof(level));
        }
        _play = new LevelPlay(level.Copy(), _state);
    }

    /// <summary>Runs <see cref="Solve"/> on a pool thread.</summary>
    public static Task<SolverResult> SolveAsync(
        LevelData level,
        IReadOnlyList<int>? played = null,
        long maxPositions = DEFAULT_MAX_POSITIONS,
        IProgress<SolverProgress>? progress = null,
        CancellationToken cancel = default) =>
        Task.Run(() => new LevelSolver(level).Solve(played, maxPositions, progress, cancel), cancel);

    /// <summary>
    /// The line that wins with the most throws left from the position after <paramref name="played"/> (the
    /// columns thrown at so far, from the level's start).
    /// </summary>
    /// <param name="progress">Told each time every line of one more throw has been examined.</param>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    /// <exception cref="ArgumentException">A column of <paramref name="played"/> refuses its piece.</exception>
    public SolverResult Solve(
        IReadOnlyList<int>? played = null,
        long maxPositions = DEFAULT_MAX_POSITIONS,
        IProgress<SolverProgress>? progress = null,
        CancellationToken cancel = default)
    {
        using var scope = LevelStateScope.Use(_state);
        var outcome = PlayFromStart(played ?? []);
        if (outcome.Status is null)
        {
            throw new ArgumentException($"Throw {outcome.Throws} of the line played is refused: its column is full.", nameof(played));
        }
        if (outcome.Status == GameStatus.VICTORY)
        {
            return new SolverResult([], outcome.ThrowsLeft, 0, Complete: true);
        }
        if (outcome.Status != GameStatus.PLAYING)
        {
            return new SolverResult(null, 0, 0, Complete: true);
        }

        var store = new PositionStore();
        store.Add(_play.Snapshot(store.Next), parent: -1, column: -1);
        var (layerStart, layerEnd) = (0, 1);
        var positions = 1L;
        var tried = 0L;
        for (var throws = 1; layerStart < layerEnd; throws++)
        {
            progress?.Report(new SolverProgress(throws - 1, positions));
            cancel.ThrowIfCancellationRequested();
            var (winParent, winColumn, winLeft) = (-1, -1, -1);
            for (var position = layerStart; position < layerEnd; position++)
            {
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    if (++tried % CANCEL_CHECK_EVERY == 0)
                    {
                        cancel.ThrowIfCancellationRequested();
                    }
                    if (PositionCode.Height(store[position], column) >= LevelData.BOARD_HEIGHT)
                    {
                        continue;
                    }
                    _play.Restore(store[position]);
                    _play.Throw(column);
                    var left = _play.ThrowsLeft;
                    if (_play.Status == GameStatus.VICTORY)
                    {
                        if (left > winLeft)
                        {
                            (winParent, winColumn, winLeft) = (position, column, left);
                        }
                        continue;
                    }
                    if (_play.Status != GameStatus.PLAYING)
                    {
                        continue;
                    }
                    var next = store.Next;
                    var length = _play.Snapshot(next);
                    if (PositionCode.Hopeless(next[..length], _play.Weighted) || !store.Add(length, position, column))
                    {
                        continue;
                    }
                    if (++positions > maxPositions)
                    {
                        return winParent < 0
                            ? new SolverResult(null, 0, positions, Complete: false)
                            : new SolverResult(store.LineTo(winParent, winColumn), winLeft, positions, Complete: false);
                    }
                }
            }
            if (winParent >= 0)
            {
                return new SolverResult(store.LineTo(winParent, winColumn), winLeft, positions, Complete: true);
            }
            (layerStart, layerEnd) = (layerEnd, store.Count);
        }
        return new SolverResult(null, 0, positions, Complete: true);
    }

    /// <summary>Plays <paramref name="columns"/> from the level's start, each throw followed by its whole cascade.</summary>
    public PlayOutcome Play(IReadOnlyList<int> columns)
    {
        using var scope = LevelStateScope.Use(_state);
        return PlayFromStart(columns);
    }

    /// <summary>
    /// The share of <paramref name="games"/> games won by throwing at random columns (a full column is never
    /// picked), all on the level's own deal; <paramref name="seed"/> picks the columns.
    /// </summary>
    public double RandomWinRate(int games, int seed, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(games, 1);
        using var scope = LevelStateScope.Use(_state);
        var random = new System.Random(seed);
        Span<int> open = stackalloc int[LevelData.BOARD_WIDTH];
        var won = 0;
        for (var game = 0; game < games; game++)
        {
            cancel.ThrowIfCancellationRequested();
            _play.Start();
            while (_play.Status == GameStatus.PLAYING)
            {
                var count = 0;
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    if (_play.Height(column) < LevelData.BOARD_HEIGHT)
                    {
                        open[count++] = column;
                    }
                }
                if (count == 0)
                {
                    break;
                }
                _play.Throw(open[random.Next(count)]);
            }
            won += _play.Status == GameStatus.VICTORY ? 1 : 0;
        }
        return (double)won / games;
    }

    /// <summary>
    /// The share of <paramref name="games"/> games won by a player who takes the biggest clear of every throw
    /// (the pieces its whole cascade removes), all on the level's own deal; <paramref name="seed"/> breaks ties
    /// between columns that clear as much, a throw that clears nothing among them.
    /// </summary>
    public double GreedyWinRate(int games, int seed, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(games, 1);
        using var scope = LevelStateScope.Use(_state);
        var random = new System.Random(seed);
        Span<int> biggest = stackalloc int[LevelData.BOARD_WIDTH];
        Span<byte> here = stackalloc byte[PositionCode.MAX_LENGTH];
        var won = 0;
        for (var game = 0; game < games; game++)
        {
            cancel.ThrowIfCancellationRequested();
            _play.Start();
            while (_play.Status == GameStatus.PLAYING)
            {
                var length = _play.Snapshot(here);
                var before = _play.PiecesOnBoard() + 1;
                var most = -1;
                var count = 0;
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    if (PositionCode.Height(here, column) >= LevelData.BOARD_HEIGHT)
                    {
                        continue;
                    }
                    _play.Restore(here[..length]);
                    _play.Throw(column);
                    var cleared = before - _play.PiecesOnBoard();
                    if (cleared > most)
                    {
                        most = cleared;
                        count = 0;
                    }
                    if (cleared == most)
                    {
                        biggest[count++] = column;
                    }
                }
                if (count == 0)
                {
                    break;
                }
                _play.Restore(here[..length]);
                _play.Throw(biggest[random.Next(count)]);
            }
            won += _play.Status == GameStatus.VICTORY ? 1 : 0;
        }
        return (double)won / games;
    }

    private PlayOutcome PlayFromStart(IReadOnlyList<int> columns)
    {
        _play.Start();
        for (var i = 0; i < columns.Count; i++)
        {
            if (_play.Status != GameStatus.PLAYING)
            {
                break;
            }
            var left = _play.ThrowsLeft;
            _play.Throw(columns[i]);
            if (_play.ThrowsLeft == left && _play.Status == GameStatus.PLAYING)
            {
                return new PlayOutcome(null, left, i);
            }
        }
        return new PlayOutcome(_play.Status, _play.ThrowsLeft, columns.Count);
    }
}

/// <summary>The level's status after a line of throws, or null when a throw was refused (its column full).</summary>
/// <param name="Throws">How many throws of the line were taken before the status was read.</param>
public readonly record struct PlayOutcome(GameStatus? Status, int ThrowsLeft, int Throws);
