/*
 * Checks how daily wins build a streak, pay coins and survive a restart. Tests record wins through
 * DailyStreak, then read the streak, stars and coins back. GameProcessState.ResetGame stands for a
 * new run: it makes the next read come from the store held by SaveStoreState, so values put into
 * DataSaver or the store take effect after it.
 */
using Game.Tests.Persistence;
using Ostrel.Daily;
using Ostrel.GameState.GameStateSystem;
using Ostrel.GameState.SaveSystem;
using Ostrel.Meta;

namespace Game.Tests.Daily;

/// <summary>The streak of daily wins, its coins, and its record beside the saved game.</summary>
public sealed class DailyStreakTests : IDisposable
{
    private static readonly DateOnly Monday = new(2027, 1, 4);

    private readonly SaveStoreState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// In the fourth row days 0 and 1 build a streak of 2, the missed day 2 ends it and day 3
    /// starts again at 1. The best stays 2, and three different days are paid.
    /// </summary>
    public static TheoryData<int[], int, int, int> Wins => new()
    {
        // Days won (from Monday), then the streak, the best streak and the coins paid in all.
        { [0], 1, 1, DailyStreak.COINS_PER_DAY },
        { [0, 0, 0], 1, 1, DailyStreak.COINS_PER_DAY },
        { [0, 1, 2], 3, 3, 3 * DailyStreak.COINS_PER_DAY },
        { [0, 1, 3], 1, 2, 3 * DailyStreak.COINS_PER_DAY },
        { [0, 1, 2, 10, 11], 2, 3, 5 * DailyStreak.COINS_PER_DAY },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Consecutive_days_raise_the_streak_a_missed_day_starts_it_again_and_each_day_pays_once(int[] days, int streak, int best, int coins)
    {
        var last = default(DailyWin);
        foreach (var day in days)
        {
            last = DailyStreak.RecordWin(Monday.AddDays(day), stars: 2);
        }

        Assert.Equal(streak, last.Streak);
        Assert.Equal(best, DailyStreak.BestStreak);
        Assert.Equal(coins, LevelProgress.SoftCoins);
    }

    /// <summary>
    /// The second win of the day raises its stars from 1 to 3 and pays no coins, and the third,
    /// with 2 stars, does not lower them.
    /// </summary>
    [Fact]
    public void The_tile_shows_the_streak_until_a_day_is_missed_and_the_days_best_stars()
    {
        DailyStreak.RecordWin(Monday, stars: 1);
        var second = DailyStreak.RecordWin(Monday, stars: 3);
        DailyStreak.RecordWin(Monday, stars: 2);

        Assert.Equal((3, 0), (second.BestStars, second.Coins));
        Assert.Equal([3, 0], new[] { DailyStreak.StarsOn(Monday), DailyStreak.StarsOn(Monday.AddDays(1)) });
        // The streak still shows on the day after the win, since a win that day would continue it,
        // and falls to 0 on the day after that.
        Assert.Equal([1, 1, 0], new[] { 0, 1, 2 }.Select(d => DailyStreak.StreakOn(Monday.AddDays(d))));
    }

    [Fact]
    public void The_record_is_stored_enciphered_beside_the_saved_game_and_read_back_by_a_new_run()
    {
        DailyStreak.RecordWin(Monday, stars: 2);
        DailyStreak.RecordWin(Monday.AddDays(1), stars: 3);

        // The deciphered bytes are compared whole, so the names, the order of the members and the
        // date's format are all part of the stored record.
        Assert.Equal(
            ShippedCipher.PlainBytes("{\"LastWinDate\":\"2027-01-05\",\"LastWinStars\":3,\"Streak\":2,\"BestStreak\":2}"),
            ShippedCipher.Decipher(_state.Store.GetString(DataSaver.DAILY)));
        Assert.True(_state.Store.HasKey(DataSaver.SAVEGAME));

        GameProcessState.ResetGame();

        // Asked for the day after the last win, the streak of 2 is still alive; the stars are
        // asked for the day they were won.
        Assert.Equal((2, 3), (DailyStreak.StreakOn(Monday.AddDays(2)), DailyStreak.StarsOn(Monday.AddDays(1))));
    }

    [Fact]
    public void Stored_values_out_of_range_are_brought_back_and_an_unreadable_record_is_kept_aside()
    {
        // 30 February does not exist, so this record has no usable last win, and the negative
        // counts must not leak into the next streak: the win that follows starts at 1.
        DataSaver.Daily = new DailyData { LastWinDate = "2027-02-30", LastWinStars = 9, Streak = -4, BestStreak = -8 };
        GameProcessState.ResetGame();

        var win = DailyStreak.RecordWin(Monday, stars: 2);
        Assert.Equal((1, 2), (win.Streak, win.BestStars));
        Assert.Equal(1, DailyStreak.BestStreak);

        // Nine stars come back as 3, and a best streak of 1 is raised to the current streak of 3,
        // as the best can never be the smaller.
        DataSaver.Daily = new DailyData { LastWinDate = "2027-01-04", LastWinStars = 9, Streak = 3, BestStreak = 1 };
        GameProcessState.ResetGame();
        Assert.Equal((3, 3, 3), (DailyStreak.StarsOn(Monday), DailyStreak.StreakOn(Monday), DailyStreak.BestStreak));

        _state.Store.SetString(DataSaver.DAILY, "not base64 at all");
        GameProcessState.ResetGame();
        Assert.Equal(0, DailyStreak.StreakOn(Monday));
        // The unreadable text is kept under a key made of the record's own key and the suffix,
        // while play goes on from a streak of 0.
        Assert.Contains(_state.Store.Keys, k => k.StartsWith(DataSaver.DAILY + UnreadableRecord.ASIDE_SUFFIX, StringComparison.Ordinal));
    }
}
