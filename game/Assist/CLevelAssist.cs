using Engine;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;
using Ostrel.Analytics;
using Ostrel.Analytics.Events;
using Ostrel.GameCore.Enums;
using Ostrel.GameFeedback.BoardFeedback;
using Ostrel.GameFeedback.BoardThrowingFeedback;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Input;
using Ostrel.Input.BoardInput;
using Ostrel.Levels;
using Ostrel.Logging;
using Ostrel.Meta;
using Ostrel.Testing;
using Engine.Hosting;

namespace Ostrel.Assist;

/// <summary>
/// Hints and undo for the level being played, each paid with coins. A hint asks the level solver, off the
/// main thread and within a time limit, for the best line from the current position and lights its first
/// column; an undo rebuilds the level from its data and seed and replays every throw but the last. Either
/// caps the level's stars (<see cref="Assisted"/>). Stands after the level builder, the board view and the
/// preview in the scene, so that the level exists when it wakes.
/// </summary>
public sealed class CLevelAssist : Component
{
    /// <summary>The most stars a level earns once a hint was shown or a throw undone in it.</summary>
    public const int MAX_ASSISTED_STARS = 2;

    public enum HintStatus
    {
        NONE = 0,
        THINKING = 1,
        SHOWN = 2,
        NO_WIN = 3,
        NOT_FOUND = 4,
    }

    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private BoardAndThrowerCreatorTest? _levelBuilder;
    [SerializeField] private CBoardFeedbackHandler? _boardFeedbackHandler;
    [SerializeField] private CBoardThrowingFeedback? _throwingFeedback;
    [SerializeField] private RectTransform? _throwButtons;
    [SerializeField] private int _hintCost = 30;
    [SerializeField] private int _undoCost = 20;
    [SerializeField] private float _hintSeconds = 5f;
    [SerializeField] private long _hintMaxPositions = LevelSolver.DEFAULT_MAX_POSITIONS;
#pragma warning restore CS0649

    private readonly ThrowRecord _record = new();
    private Task<SolverResult>? _solving;
    private CancellationTokenSource? _solvingCancel;

    public int HintCost => _hintCost;

    public int UndoCost => _undoCost;

    public HintStatus Hint { get; private set; }

    /// <summary>The column the hint lights, while it is shown.</summary>
    public int? HintColumn { get; private set; }

    /// <summary>True once a hint was shown or a throw undone in this level: its stars are capped.</summary>
    public bool Assisted { get; private set; }

    /// <summary>What a win worth <paramref name="stars"/> earns: at most <see cref="MAX_ASSISTED_STARS"/> once assisted.</summary>
    public int CapStars(int stars) => Assisted ? Math.Min(stars, MAX_ASSISTED_STARS) : stars;

    /// <summary>The columns thrown at since the level's start, undone throws left out.</summary>
    public IReadOnlyList<int> Throws => _record.Columns;

    /// <summary>True while a throw could be taken: no cascade runs and the level is on.</summary>
    public static bool CanAct =>
        InputCore.InputBlocker.IsInputEnabled() && GameStateData.InLevelState.CurrentGameStatus == GameStatus.PLAYING;

    public bool CanHint => CanAct && Hint is not HintStatus.THINKING and not HintStatus.SHOWN;

    public bool CanUndo => CanAct && _record.Columns.Count > 0;

    private LevelData Played => Required(_levelBuilder, nameof(_levelBuilder)).Played;

    protected override void Awake()
    {
        _record.OnThrowRecorded += ForgetHint;
        FollowLevel();
    }

    protected override void Update()
    {
        if (_solving is not { IsCompleted: true } solving)
        {
            if (_solving is not null)
            {
                FrameDemand.RequestNextFrame();
            }
            return;
        }
        _solving = null;
        _solvingCancel?.Dispose();
        _solvingCancel = null;
        ShowHint(solving);
    }

    protected override void OnDestroy()
    {
        ForgetHint();
        _record.Dispose();
    }

    /// <summary>
    /// Starts the solver from the current position; the hint shows on a later frame, and is paid for only
    /// when it lights a column. False, with nothing started, while <see cref="CanHint"/> is false or the coins
    /// are too few.
    /// </summary>
    public bool RequestHint()
    {
        if (!CanHint || LevelProgress.SoftCoins < _hintCost)
        {
            return false;
        }
        _solvingCancel = new CancellationTokenSource(TimeSpan.FromSeconds(_hintSeconds), Clock.Provider);
        _solving = LevelSolver.SolveAsync(Played, _record.Columns.ToList(), _hintMaxPositions, cancel: _solvingCancel.Token);
        Hint = HintStatus.THINKING;
        HintColumn = null;
        return true;
    }

    /// <summary>
    /// Takes back the last throw and its cascade: the level is rebuilt and every earlier throw replayed with
    /// the views looking away, then the views show the result. False, with nothing changed, while
    /// <see cref="CanUndo"/> is false or the coins are too few.
    /// </summary>
    public bool Undo()
    {
        if (!CanUndo || LevelProgress.SoftCoins < _undoCost)
        {
            return false;
        }
        ForgetHint();
        var earlier = _record.Columns.Take(_record.Columns.Count - 1).ToList();
        LevelReplay.Play(Played, earlier, GameStateData.InLevelState);
        LevelProgress.TrySpend(_undoCost);
        _record.RemoveLast();
        FollowLevel();
        Required(_boardFeedbackHandler, nameof(_boardFeedbackHandler)).OnBoardReplaced();
        Required(_throwingFeedback, nameof(_throwingFeedback)).OnThrowerLoaded();
        (Required(_throwButtons, nameof(_throwButtons)).GetComponent<CThrowingButtonCreator>() ?? throw new InvalidOperationException($"{nameof(CLevelAssist)}: the throw buttons have no {nameof(CThrowingButtonCreator)}.")).OnThrowerReplaced();
        Assisted = true;
        AnalyticsService.TrackEvent(new UndoUsedEvent(GameStateData.InLevelState.LevelIndex, ThrowsLeft, LevelProgress.SoftCoins));
        return true;
    }

    private static int ThrowsLeft => GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0;

    private void FollowLevel()
    {
        var level = GameStateData.InLevelState;
        if (level.LevelBoard is { } board && level.Thrower is { } thrower)
        {
            _record.Follow(board, thrower);
        }
    }

    private void ShowHint(Task<SolverResult> solving)
    {
        if (solving.IsFaulted)
        {
            Log.Error(solving.Exception!.GetBaseException());
        }
        var result = solving.IsCompletedSuccessfully ? solving.Result : null;
        if (result?.Line is [var column, ..] && LevelProgress.TrySpend(_hintCost))
        {
            Hint = HintStatus.SHOWN;
            HintColumn = column;
            Assisted = true;
            AnalyticsService.TrackEvent(new HintUsedEvent(GameStateData.InLevelState.LevelIndex, ThrowsLeft, LevelProgress.SoftCoins));
        }
        else
        {
            Hint = result is { Complete: true, Winnable: false } ? HintStatus.NO_WIN : HintStatus.NOT_FOUND;
        }
    }

    // A hint is for the position it was asked in: a throw or an undo drops it, and a search still running
    // is cancelled and its answer never read.
    private void ForgetHint()
    {
        _solvingCancel?.Cancel();
        _solvingCancel?.Dispose();
        _solvingCancel = null;
        _solving = null;
        Hint = HintStatus.NONE;
        HintColumn = null;
    }

    private T Required<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(CLevelAssist)} on {Node.Name} has no {field}.");
}
