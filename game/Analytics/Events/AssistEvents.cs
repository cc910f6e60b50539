/*
 * Carries a paid hint or undo to analytics: the base class builds the shared fields, each sealed
 * event supplies its key, and CLevelAssist tracks one once the coins are spent.
 */
namespace Ostrel.Analytics.Events;

/// <summary>A hint or an undo paid for during a level: the level, the throws left after it and the coins left.</summary>
public abstract class AAssistEvent(int levelIndex, int throwsLeft, int coinsLeft) : AAnalyticsEvent
{
    public const string COINS_LEFT = "coins_left";

    public int LevelIndex { get; } = levelIndex;

    public int ThrowsLeft { get; } = throwsLeft;

    public int CoinsLeft { get; } = coinsLeft;

    /// <summary>
    /// Reuses ALevelEvent's keys so level and throws go out under the same names; no daily date is
    /// added here.
    /// </summary>
    public override OrderedDictionary<string, object?> GetTrackingFields() => new()
    {
        [ALevelEvent.LEVEL_INDEX] = LevelIndex,
        [ALevelEvent.THROWS_LEFT] = ThrowsLeft,
        [COINS_LEFT] = CoinsLeft,
    };
}

public sealed class HintUsedEvent(int levelIndex, int throwsLeft, int coinsLeft) : AAssistEvent(levelIndex, throwsLeft, coinsLeft)
{
    public const string EVENT_KEY = "HINT_USED";

    public override string GetEventKey() => EVENT_KEY;
}

/// <summary>
/// Created after the level is replayed, so throwsLeft is read from the rebuilt queue.
/// </summary>
public sealed class UndoUsedEvent(int levelIndex, int throwsLeft, int coinsLeft) : AAssistEvent(levelIndex, throwsLeft, coinsLeft)
{
    public const string EVENT_KEY = "UNDO_USED";

    public override string GetEventKey() => EVENT_KEY;
}
