using System.Text;
using Ostrel.GameCore.BoardCore;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.GameCore.Enums;
using Ostrel.GameState.GameStateSystem;
using ElementTypes = Ostrel.Testing.BoardAndThrowerCreatorTest.ElementTypes;

namespace Ostrel.Levels;

/// <summary>
/// Plays a level on the game's own board model, off the main thread if need be: the model works on a level
/// state of the solver's own (<see cref="LevelStateScope"/>), never on the game's, and on a copy of the level
/// made when the solver is, so the caller may go on changing its level. One instance serves one call at a
/// time; instances are independent.
/// </summary>
/// <remarks>
/// The search is breadth first over settled positions (the board after a throw's whole cascade), so the
/// first win it meets uses the fewest throws. A settled position is rebuilt from what defines it: the
/// columns, the pieces still to throw, the kinds still dealt and the number of draws the deal has made (the
/// same seed and count give the same next pieces). Positions met before and positions that can no longer be
/// emptied are cut off.
/// </remarks>
public sealed class LevelSolver
{
    public const long DEFAULT_MAX_POSITIONS = 400_000;

    private const int CANCEL_CHECK_EVERY = 64;

    private readonly LevelData _level;
    private readonly InLevelState _state = new();
    private readonly HashSet<ElementTypes> _finished = [];
    private CountingRandom _random = new(0);

    public LevelSolver(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (level.Throws > LevelData.MAX_THROWS)
        {
            throw new ArgumentException($"A level has at most {LevelData.MAX_THROWS} throws, not {level.Throws}.", nameof(level));
        }
        _level = level.Copy();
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

        var start = Snapshot(null, -1, _level.Weights.Where(w => !_finished.Contains(w.Kind)).ToArray());
        var layer = new List<Position> { start };
        var seen = new HashSet<string>(StringComparer.Ordinal) { start.Key };
        var positions = 1L;
        var tried = 0L;
        for (var throws = 1; layer.Count > 0; throws++)
        {
            progress?.Report(new SolverProgress(throws - 1, positions));
            cancel.ThrowIfCancellationRequested();
            Position? win = null;
            var winLeft = -1;
            var next = new List<Position>();
            foreach (var position in layer)
            {
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    if (++tried % CANCEL_CHECK_EVERY == 0)
                    {
                        cancel.ThrowIfCancellationRequested();
                    }
                    if (position.Columns[column].Length >= LevelData.BOARD_HEIGHT)
                    {
                        continue;
                    }
                    Restore(position);
                    Throw(column);
                    var left = Queue.GetRemainingCount();
                    if (_state.CurrentGameStatus == GameStatus.VICTORY)
                    {
                        if (left > winLeft)
                        {
                            (win, winLeft) = (new Position { Parent = position, Column = column }, left);
                        }
                        continue;
                    }
                    if (_state.CurrentGameStatus != GameStatus.PLAYING)
                    {
                        continue;
                    }
                    var reached = Snapshot(position, column, position.Dealt.Where(w => !_finished.Contains(w.Kind)).ToArray());
                    if (Hopeless(reached) || !seen.Add(reached.Key))
                    {
                        continue;
                    }
                    if (++positions > maxPositions)
                    {
                        return win is null
                            ? new SolverResult(null, 0, positions, Complete: false)
                            : new SolverResult(LineTo(win), winLeft, positions, Complete: false);
                    }
                    next.Add(reached);
                }
            }
            if (win is not null)
            {
                return new SolverResult(LineTo(win), winLeft, positions, Complete: true);
            }
            layer = next;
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
        var open = new List<int>(LevelData.BOARD_WIDTH);
        var won = 0;
        for (var game = 0; game < games; game++)
        {
            cancel.ThrowIfCancellationRequested();
            BuildStart();
            while (_state.CurrentGameStatus == GameStatus.PLAYING)
            {
                open.Clear();
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    if (Board.GetTotalElementsAtColumn(column) < LevelData.BOARD_HEIGHT)
                    {
                        open.Add(column);
                    }
                }
                if (open.Count == 0)
                {
                    break;
                }
                Throw(open[random.Next(open.Count)]);
            }
            won += _state.CurrentGameStatus == GameStatus.VICTORY ? 1 : 0;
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
        var biggest = new List<int>(LevelData.BOARD_WIDTH);
        var won = 0;
        for (var game = 0; game < games; game++)
        {
            cancel.ThrowIfCancellationRequested();
            BuildStart();
            var dealt = _level.Weights.ToArray();
            while (_state.CurrentGameStatus == GameStatus.PLAYING)
            {
                var here = Snapshot(null, -1, dealt.Where(w => !_finished.Contains(w.Kind)).ToArray());
                var before = PiecesOnBoard() + 1;
                var most = -1;
                biggest.Clear();
                for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
                {
                    if (here.Columns[column].Length >= LevelData.BOARD_HEIGHT)
                    {
                        continue;
                    }
                    Restore(here);
                    Throw(column);
                    var cleared = before - PiecesOnBoard();
                    if (cleared > most)
                    {
                        most = cleared;
                        biggest.Clear();
                    }
                    if (cleared == most)
                    {
                        biggest.Add(column);
                    }
                }
                if (biggest.Count == 0)
                {
                    break;
                }
                Restore(here);
                dealt = here.Dealt;
                Throw(biggest[random.Next(biggest.Count)]);
            }
            won += _state.CurrentGameStatus == GameStatus.VICTORY ? 1 : 0;
        }
        return (double)won / games;
    }

    private ABoard Board => _state.LevelBoard!;

    private AElementsQueue Queue => _state.Thrower!.GetQueue()!;

    private int PiecesOnBoard()
    {
        var pieces = 0;
        for (var column = 0; column < LevelData.BOARD_WIDTH; column++)
        {
            pieces += Board.GetTotalElementsAtColumn(column);
        }
        return pieces;
    }

    private PlayOutcome PlayFromStart(IReadOnlyList<int> columns)
    {
        BuildStart();
        for (var i = 0; i < columns.Count; i++)
        {
            if (_state.CurrentGameStatus != GameStatus.PLAYING)
            {
                break;
            }
            var left = Queue.GetRemainingCount();
            Throw(columns[i]);
            if (Queue.GetRemainingCount() == left && _state.CurrentGameStatus == GameStatus.PLAYING)
            {
                return new PlayOutcome(null, left, i);
            }
        }
        return new PlayOutcome(_state.CurrentGameStatus, Queue.GetRemainingCount(), columns.Count);
    }

    private void BuildStart()
    {
        _finished.Clear();
        LevelModel.BuildBoard(_level.Grid, _state).OnElementFinished += Finished;
        _random = new CountingRandom(_level.Seed);
        LevelModel.BuildThrower(LevelModel.CreateGenerator(_level.Weights, _random), _level.Throws, _state);
    }

    private void Restore(Position position)
    {
        _finished.Clear();
        LevelModel.BuildBoard(position.Columns, _state).OnElementFinished += Finished;
        _random = new CountingRandom(_level.Seed, position.Draws);
        LevelModel.BuildThrower(LevelModel.CreateGenerator(position.Dealt, _random), position.Pieces, _state);
    }

    private void Finished(Type kind) => _finished.Add(LevelModel.KindOf(kind));

    private void Throw(int column)
    {
        _state.Thrower!.ThrowElementAtColumn(column);
        while (Board.AttemptMatch())
        {
        }
    }

    private Position Snapshot(Position? parent, int column, IReadOnlyList<KindWeight> dealt)
    {
        var board = Board;
        var columns = new ElementTypes[LevelData.BOARD_WIDTH][];
        for (var x = 0; x < columns.Length; x++)
        {
            var count = board.GetTotalElementsAtColumn(x);
            columns[x] = new ElementTypes[count];
            for (var y = 0; y < count; y++)
            {
                columns[x][y] = LevelModel.KindOf(board.GetElemntAt(x, y));
            }
        }
        var queue = Queue;
        // Every throw left is drawn already (MAX_THROWS), so reading them draws nothing.
        var pieces = new ElementTypes[queue.GetRemainingCount()];
        for (var i = 0; i < pieces.Length; i++)
        {
            pieces[i] = LevelModel.KindOf(queue.Peek(i));
        }
        return new Position
        {
            Parent = parent,
            Column = column,
            Columns = columns,
            Pieces = pieces,
            Dealt = dealt.ToArray(),
            Draws = _random.Draws,
        };
    }

    // Pieces leave only in groups of three or more of one kind: a kind with one or two pieces left needs that
    // many more of it, and can never leave when it is no longer dealt.
    private static bool Hopeless(Position position)
    {
        Span<int> counts = stackalloc int[5];
        foreach (var column in position.Columns)
        {
            foreach (var kind in column)
            {
                counts[(int)kind]++;
            }
        }
        var needed = 0;
        for (var kind = 1; kind < counts.Length; kind++)
        {
            if (counts[kind] is 1 or 2)
            {
                if (!position.Dealt.Any(w => (int)w.Kind == kind && w.Weight > 0))
                {
                    return true;
                }
                needed += 3 - counts[kind];
            }
        }
        return needed > position.Pieces.Length;
    }

    private static List<int> LineTo(Position win)
    {
        var line = new List<int>();
        for (var step = win; step.Parent is not null; step = step.Parent)
        {
            line.Add(step.Column);
        }
        line.Reverse();
        return line;
    }

    private sealed class Position
    {
        public Position? Parent;
        public int Column;
        public ElementTypes[][] Columns = [];
        public ElementTypes[] Pieces = [];
        public KindWeight[] Dealt = [];
        public long Draws;

        public string Key
        {
            get
            {
                var key = new StringBuilder(80);
                foreach (var column in Columns)
                {
                    foreach (var kind in column)
                    {
                        key.Append((char)('0' + (int)kind));
                    }
                    key.Append('|');
                }
                key.Append('/');
                foreach (var kind in Pieces)
                {
                    key.Append((char)('0' + (int)kind));
                }
                key.Append('/').Append(Draws).Append('/');
                foreach (var weight in Dealt)
                {
                    key.Append((char)('0' + (int)weight.Kind));
                }
                return key.ToString();
            }
        }
    }
}

/// <summary>The level's status after a line of throws, or null when a throw was refused (its column full).</summary>
/// <param name="Throws">How many throws of the line were taken before the status was read.</param>
public readonly record struct PlayOutcome(GameStatus? Status, int ThrowsLeft, int Throws);
