/*
 * Describes a level's start, win and loss as analytics events. The base keeps the numbers given at
 * construction and builds the fields from them, while a subclass supplies the key. The values are
 * get-only, so an event held until analytics is initialised still reports the moment it was made.
 */
namespace Ostrel.Analytics.Events;

/// <summary>An event about the level being played, with its index and the throws used and left.</summary>
public abstract class ALevelEvent(int levelIndex, int throwsUsed, int throwsLeft) : AAnalyticsEvent
{
    /// <summary>
    /// AAssistEvent sends this key and THROWS_LEFT too, so a new value here also changes the hint
    /// and undo data.
    /// </summary>
    public const string LEVEL_INDEX = "level_index";
    public const string THROWS_USED = "throws_used";
    public const string THROWS_LEFT = "throws_left";

    public int LevelIndex { get; } = levelIndex;

    public int ThrowsUsed { get; } = throwsUsed;

    public int ThrowsLeft { get; } = throwsLeft;

    public override OrderedDictionary<string, object?> GetTrackingFields() => new()
    {
        [LEVEL_INDEX] = LevelIndex,
        [THROWS_USED] = ThrowsUsed,
        [THROWS_LEFT] = ThrowsLeft,
    };
}

/// <summary>
/// Throws used is fixed at 0: level 3 with 20 throws sends 3, 0, 20.
/// </summary>
public sealed class LevelStartedEvent(int levelIndex, int throwsLeft) : ALevelEvent(levelIndex, 0, throwsLeft)
{
    public const string EVENT_KEY = "LEVEL_STARTED";

    public override string GetEventKey() => EVENT_KEY;
}

/// <summary>A won level, with the stars the win earned.</summary>
public sealed class LevelWonEvent(int levelIndex, int throwsUsed, int throwsLeft, int stars) : ALevelEvent(levelIndex, throwsUsed, throwsLeft)
{
    public const string EVENT_KEY = "LEVEL_WON";
    public const string STARS = "stars";

    public int Stars { get; } = stars;

    public override string GetEventKey() => EVENT_KEY;

    public override OrderedDictionary<string, object?> GetTrackingFields()
    {
        var fields = base.GetTrackingFields();
        // The base makes a new dictionary per call, so this changes no shared state and puts the
        // stars last.
        fields[STARS] = Stars;
        return fields;
    }
}

public sealed class LevelLostEvent(int levelIndex, int throwsUsed, int throwsLeft) : ALevelEvent(levelIndex, throwsUsed, throwsLeft)
{
    public const string EVENT_KEY = "LEVEL_LOST";

    public override string GetEventKey() => EVENT_KEY;
}
