namespace Ostrel.GameState.SaveSystem;

/// <summary>The daily puzzles' record, kept beside the saved game: the last day won, its stars and the streaks.</summary>
public class DailyData
{
    /// <summary>The last date whose daily puzzle was won, yyyy-MM-dd; "" before the first win.</summary>
    public string LastWinDate = "";

    /// <summary>The best stars of that day's win.</summary>
    public int LastWinStars;

    /// <summary>Consecutive days won, up to <see cref="LastWinDate"/>.</summary>
    public int Streak;

    public int BestStreak;
}
