namespace Ostrel.Analytics.Events;

/// <summary>
/// An event about the level being played, with its index and the throws used and left; a daily puzzle's
/// (index 0) carries its date too.
/// </summary>
public abstract class ALevelEvent(int levelIndex, int throwsUsed, int throwsLeft, string? dailyDate) : AAnalyticsEvent
{
    public const string LEVEL_INDEX = "level_index";
    public const string THROWS_USED = "throws_used";
    public const string THROWS_LEFT = "throws_left";
    public const string DAILY_DATE = "daily_date";

    public int LevelIndex { get; } = levelIndex;

    public int ThrowsUsed { get; } = throwsUsed;

    public int ThrowsLeft { get; } = throwsLeft;

    /// <summary>The daily puzzle's date, yyyy-MM-dd; null for a level of the pack.</summary>
    public string? DailyDate { get; } = dailyDate;

    public override OrderedDictionary<string, object?> GetTrackingFields()
    {
        var fields = new OrderedDictionary<string, object?>
        {
            [LEVEL_INDEX] = LevelIndex,
            [THROWS_USED] = ThrowsUsed,
            [THROWS_LEFT] = ThrowsLeft,
        };
        if (DailyDate is not null)
        {
            fields[DAILY_DATE] = DailyDate;
        }
        return fields;
    }
}

public sealed class LevelStartedEvent(int levelIndex, int throwsLeft, string? dailyDate = null) : ALevelEvent(levelIndex, 0, throwsLeft, dailyDate)
{
    public const string EVENT_KEY = "LEVEL_STARTED";

    public override string GetEventKey() => EVENT_KEY;
}

/// <summary>A won level, with the stars the win earned.</summary>
public sealed class LevelWonEvent(int levelIndex, int throwsUsed, int throwsLeft, int stars, string? dailyDate = null) : ALevelEvent(levelIndex, throwsUsed, throwsLeft, dailyDate)
{
    public const string EVENT_KEY = "LEVEL_WON";
    public const string STARS = "stars";

    public int Stars { get; } = stars;

    public override string GetEventKey() => EVENT_KEY;

    public override OrderedDictionary<string, object?> GetTrackingFields()
    {
        var fields = base.GetTrackingFields();
        fields[STARS] = Stars;
        return fields;
    }
}

public sealed class LevelLostEvent(int levelIndex, int throwsUsed, int throwsLeft, string? dailyDate = null) : ALevelEvent(levelIndex, throwsUsed, throwsLeft, dailyDate)
{
    public const string EVENT_KEY = "LEVEL_LOST";

    public override string GetEventKey() => EVENT_KEY;
}
