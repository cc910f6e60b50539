using Game.Tests.Front;
using Ostrel.Daily;
using Ostrel.GameFeedback.EndScreens;
using Ostrel.Meta;

namespace Game.Tests.Daily;

/// <summary>A daily puzzle played in the game scene: today's win counts once a day, another date's earns nothing.</summary>
public sealed class DailyPlayTests : GameSceneTest
{
    private static readonly DateOnly Monday = DailyFixture.Monday;

    private const int BLUE_FIRST = 1;

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void Only_todays_win_raises_the_streak_and_pays(int daysBeforeToday, bool earns)
    {
        DailyPuzzle.TodayOverride = Monday.AddDays(daysBeforeToday);
        DailyFixture.WriteFile(Monday, """[["BLUE", "BLUE"]]""");
        Assert.Equal(earns, DailyPuzzle.Open(Monday).Earns);
        LoadGame(BLUE_FIRST);

        ThrowAndSettle(0);
        Host.Step(10);

        var screen = Named("Level").GetComponent<CLevelEndScreen>()!;
        Assert.True(Named("Victory").ActiveSelf);
        Assert.Equal(earns ? 1 : 0, DailyStreak.StreakOn(Monday));
        Assert.Equal(earns ? 3 : 0, DailyStreak.StarsOn(Monday));
        Assert.Equal(earns ? DailyStreak.COINS_PER_DAY : 0, LevelProgress.SoftCoins);
        Assert.Equal(earns ? new WinRecord(3, 3, DailyStreak.COINS_PER_DAY) : null, screen.Result);
    }
}

/// <summary>A daily file of a small grid, so that a test plays a puzzle without waiting for one to be made.</summary>
internal static class DailyFixture
{
    public static readonly DateOnly Monday = new(2027, 1, 4);

    /// <summary>Puts a puzzle of <paramref name="grid"/> (JSON columns of kind names) in place of <paramref name="date"/>'s, as if the game had written it.</summary>
    public static void WriteFile(DateOnly date, string grid) =>
        File.WriteAllText(DailyPuzzle.FileOf(date), $$"""{"grid": {{grid}}, "throws": 10, "weights": {"BLUE": 1, "RED": 1, "GREEN": 1}, "seed": 1, "stars": [0, 5, 9]}""");
}
