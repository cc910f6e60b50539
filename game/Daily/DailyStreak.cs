using Ostrel.GameState.SaveSystem;
using Ostrel.Meta;

namespace Ostrel.Daily;

/// <summary>
/// The daily puzzles' streak, kept in the save store's <see cref="DataSaver.Daily"/> record: consecutive days
/// with a win, the best such run, and the stars of the last day won. The first win of a day pays
/// <see cref="COINS_PER_DAY"/> coins. Every change is written to the store at once. Main thread only.
/// </summary>
public static class DailyStreak
{
    public const int COINS_PER_DAY = 50;

    private static DailyData? _record;

    /// <summary>The streak as it stands on <paramref name="today"/>: kept while yesterday or today was won, 0 once a day was missed.</summary>
    public static int StreakOn(DateOnly today) =>
        LastWin is { } last && (last == today || last == today.AddDays(-1)) ? Record.Streak : 0;

    public static int BestStreak => Record.BestStreak;

    /// <summary>The best stars won on <paramref name="date"/>'s puzzle, 0 when it was not won.</summary>
    public static int StarsOn(DateOnly date) => LastWin == date ? Record.LastWinStars : 0;

    /// <summary>Records a win of <paramref name="date"/>'s puzzle with <paramref name="stars"/>; the day's first win raises the streak and pays.</summary>
    public static DailyWin RecordWin(DateOnly date, int stars)
    {
        var record = Record;
        var last = LastWin;
        var coins = 0;
        if (last == date)
        {
            record.LastWinStars = Math.Max(record.LastWinStars, stars);
        }
        else
        {
            record.Streak = last == date.AddDays(-1) ? StoredRange.AddWithoutWrap(record.Streak, 1) : 1;
            record.LastWinDate = DailyLevel.DateText(date);
            record.LastWinStars = stars;
            coins = COINS_PER_DAY;
        }
        record.BestStreak = Math.Max(record.BestStreak, record.Streak);
        DataSaver.Daily = record;
        if (coins > 0)
        {
            LevelProgress.Earn(coins);
        }
        return new DailyWin(stars, record.LastWinStars, coins, record.Streak);
    }

    /// <summary>No daily puzzle won yet, no streak: the game started afresh; stored at once.</summary>
    public static void StartAfresh()
    {
        _record = new DailyData();
        DataSaver.Daily = _record;
    }

    /// <summary>Reads the record again on next use, as a new run does. For tests.</summary>
    internal static void Reset() => _record = null;

    private static DateOnly? LastWin =>
        DailyPuzzle.ParseDate(Record.LastWinDate);

    private static DailyData Record
    {
        get
        {
            if (_record is null)
            {
                _record = UnreadableRecord.Read(DataSaver.DAILY, () => DataSaver.Daily, out _);
                BringIntoRange(_record);
            }
            return _record;
        }
    }

    // In the cached record only, as the saved game's progress is: the next win writes it back.
    private static void BringIntoRange(DailyData record)
    {
        record.LastWinDate ??= "";
        if (record.LastWinDate.Length > 0 && DailyPuzzle.ParseDate(record.LastWinDate) is null)
        {
            Ostrel.Logging.Log.Warning($"The stored last daily win \"{record.LastWinDate}\" is not a date; it is taken as none.");
            record.LastWinDate = "";
        }
        record.LastWinStars = StoredRange.Clamp("stars of the last daily win", record.LastWinStars, 0, LevelProgress.MAX_STARS);
        record.Streak = StoredRange.Clamp("daily streak", record.Streak, 0, int.MaxValue);
        record.BestStreak = StoredRange.Clamp("best daily streak", record.BestStreak, record.Streak, int.MaxValue);
    }
}

/// <param name="Stars">The stars of this win.</param>
/// <param name="BestStars">The best kept for the day, this win included.</param>
/// <param name="Coins">The coins this win earned.</param>
/// <param name="Streak">The streak after this win.</param>
public readonly record struct DailyWin(int Stars, int BestStars, int Coins, int Streak);
