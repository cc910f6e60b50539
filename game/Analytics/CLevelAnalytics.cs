using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.Analytics.Events;
using Ostrel.Assist;
using Ostrel.Daily;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;

namespace Ostrel.Analytics;

/// <summary>
/// Reports the level's start, and its end once the board view shows the victory or the defeat screen: the
/// screens appear only when the last cascade has settled, so the outcome reported is final. Placed after the
/// level builder in the scene, so that the level exists when it wakes.
/// </summary>
public sealed class CLevelAnalytics : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _victoryContainer;
    [SerializeField] private RectTransform? _defeatContainer;
    [SerializeField] private CLevelAssist? _assist;
#pragma warning restore CS0649

    private int _levelIndex;
    private string? _dailyDate;
    private int _throwsAtStart;
    private bool _hasLevel;
    private bool _endReported;

    protected override void Awake()
    {
        // Read before the first frame's input can take a throw.
        var level = GameStateData.InLevelState;
        if (level.Thrower?.GetQueue() is { } queue)
        {
            _hasLevel = true;
            _levelIndex = level.LevelIndex;
            _dailyDate = DailyPuzzle.Current is { } daily ? DailyLevel.DateText(daily.Date) : null;
            _throwsAtStart = queue.GetRemainingCount();
        }
    }

    // At the first frame, before the analytics initializer runs in the scene's second: the facade holds the
    // event while analytics is not initialised.
    protected override void Start()
    {
        if (_hasLevel)
        {
            AnalyticsService.TrackEvent(new LevelStartedEvent(_levelIndex, _throwsAtStart, _dailyDate));
        }
    }

    protected override void LateUpdate()
    {
        if (!_hasLevel || _endReported)
        {
            return;
        }
        if (IsShown(_victoryContainer))
        {
            _endReported = true;
            // The stars the player earned: a hint or an undo caps them, as the end screen shows.
            var stars = PlayedLevel.Current?.StarsFor(ThrowsLeft) ?? 1;
            AnalyticsService.TrackEvent(new LevelWonEvent(_levelIndex, ThrowsUsed, ThrowsLeft, _assist?.CapStars(stars) ?? stars, _dailyDate));
        }
        else if (IsShown(_defeatContainer))
        {
            _endReported = true;
            AnalyticsService.TrackEvent(new LevelLostEvent(_levelIndex, ThrowsUsed, ThrowsLeft, _dailyDate));
        }
    }

    private int ThrowsLeft => GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0;

    private int ThrowsUsed => _throwsAtStart - ThrowsLeft;

    private static bool IsShown(RectTransform? screen) => screen is not null && screen.Node.ActiveInHierarchy;
}
