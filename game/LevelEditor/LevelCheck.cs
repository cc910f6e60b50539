using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Text;
using Ostrel.Levels;

namespace Ostrel.LevelEditor;

/// <summary>
/// One check of a level, run on a pool thread so that the window stays responsive: the solver's best line,
/// then the win rate of random play over <see cref="RANDOM_GAMES"/> games as the difficulty figure. The
/// main thread reads <see cref="ProgressText"/> while it runs and <see cref="Task"/> when it is done.
/// </summary>
public sealed class LevelCheck : IDisposable
{
    public const int RANDOM_GAMES = 300;

    private readonly CancellationTokenSource _cancel = new();
    private readonly Progress _progress = new();

    private LevelCheck(LevelData level, int revision, long maxPositions)
    {
        Revision = revision;
        var copy = level.Copy();
        var token = _cancel.Token;
        Task = System.Threading.Tasks.Task.Run(() => Run(copy, maxPositions, _progress, token), token);
    }

    /// <summary>The revision of the edited level that was checked.</summary>
    public int Revision { get; }

    public Task<LevelCheckReport> Task { get; }

    /// <summary>How far the check has got, in one line.</summary>
    public string ProgressText => _progress.Text;

    /// <param name="level">Copied: later edits do not reach the running check.</param>
    public static LevelCheck Start(LevelData level, int revision, long maxPositions = LevelSolver.DEFAULT_MAX_POSITIONS) =>
        new(level, revision, maxPositions);

    public void Cancel() => _cancel.Cancel();

    public void Dispose()
    {
        _cancel.Cancel();
        // The token source stays alive until the run has seen the cancel.
        Task.ContinueWith(_ => _cancel.Dispose(), TaskScheduler.Default);
    }

    private static LevelCheckReport Run(LevelData level, long maxPositions, Progress progress, CancellationToken cancel)
    {
        var solver = new LevelSolver(level);
        var result = solver.Solve(null, maxPositions, progress, cancel);
        progress.PlayingRandomGames();
        var rate = solver.RandomWinRate(RANDOM_GAMES, level.Seed, cancel);
        return new LevelCheckReport(result, rate, level.Throws);
    }

    // Written by the pool thread, read by the main thread: one reference, replaced whole. The main thread
    // makes the text, as the string table is the main thread's.
    private sealed class Progress : IProgress<SolverProgress>
    {
        private static readonly object s_randomGames = new();

        private volatile StrongBox<SolverProgress>? _solving;
        private volatile bool _playingRandomGames;

        // The main thread's last text, and what it was made from: a frame that finds nothing new gets the same text.
        private (object? From, int Revision, string Text) _shown;

        public string Text
        {
            get
            {
                var from = _playingRandomGames ? s_randomGames : _solving;
                if (_shown.Text is null || !ReferenceEquals(from, _shown.From) || _shown.Revision != Texts.Revision)
                {
                    _shown = (from, Texts.Revision, from switch
                    {
                        StrongBox<SolverProgress> { Value: var seen } => Texts.Format("editor.solving_progress", ("throws", seen.Throws), ("positions", seen.Positions)),
                        not null => Texts.Format("editor.random_games", ("games", RANDOM_GAMES)),
                        _ => Texts.Get("editor.solving"),
                    });
                }
                return _shown.Text;
            }
        }

        public void Report(SolverProgress value) => _solving = new StrongBox<SolverProgress>(value);

        public void PlayingRandomGames() => _playingRandomGames = true;
    }
}

/// <summary>What a check found: whether the level can be won, how well, and how hard it is by chance.</summary>
public sealed record LevelCheckReport(SolverResult Solution, double RandomWinRate, int Throws)
{
    public bool Winnable => Solution.Winnable;

    /// <summary>True when the answer is sure; false when the search stopped at its limit without a win.</summary>
    public bool Proven => Solution.Complete || Solution.Winnable;

    public int BestThrowsLeft => Solution.ThrowsLeft;

    /// <summary>The fewest throws left for 1, 2 and 3 stars, as the shipped pack sets them from the solver's best.</summary>
    public IReadOnlyList<int> Stars => LevelData.StarsFromBest(Winnable ? BestThrowsLeft : 0);

    public string Summary => !Winnable
        ? Texts.Get(Proven ? "editor.cannot_win" : "editor.no_win_found")
        : Texts.Format("editor.winnable", ("best", BestThrowsLeft), ("throws", Throws));
}

/// <summary>A check's report and the revision of the edited level it was made on.</summary>
public sealed record CheckedRevision(LevelCheckReport Report, int Revision);
