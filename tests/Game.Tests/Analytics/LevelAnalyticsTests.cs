using Game.Tests.Front;
using Ostrel.Analytics;
using Ostrel.Analytics.Events;
using Game.Tests.Daily;
using Ostrel.Levels;
using Sdks.Amplitude;
using Tests.Shared.Hosting;

namespace Game.Tests.Analytics;

/// <summary>The level events of the game scene, as they reach Amplitude through the facade and the module.</summary>
public sealed class LevelAnalyticsTests : GameSceneTest
{
    private const int RED_FIRST = 5;
    private const int BLUE_FIRST = 1;

    private static IEnumerable<AmplitudeEvent> LevelEvents =>
        AmplitudeClient.Instance.RecentEvents.Where(e => e.EventType.StartsWith("LEVEL_", StringComparison.Ordinal));

    [Fact]
    public void A_lost_level_reports_its_start_and_its_loss_once_with_the_throws()
    {
        StartAnalytics(RED_FIRST);

        for (var i = 0; i < 10; i++)
        {
            ThrowAndSettle(i % 5);
        }
        Host.Step(10);

        Assert.Equal(
            [(LevelStartedEvent.EVENT_KEY, 1, 0, 10), (LevelLostEvent.EVENT_KEY, 1, 10, 0)],
            LevelEvents.Select(Summary));
    }

    [Fact]
    public void A_won_level_reports_the_throws_it_took()
    {
        // Two Blue pieces in the first column, and a Blue piece dealt first: one throw wins, with 9 left of 10
        // where 2 stars need 5 and 3 stars 10.
        PlayLevel("""[["BLUE", "BLUE"]]""");
        PlayedLevel.Current!.Number = 4;
        PlayedLevel.Current.Stars = [0, 5, 10];
        StartAnalytics(BLUE_FIRST);

        ThrowAndSettle(0);
        Host.Step(10);

        Assert.Equal(
            [(LevelStartedEvent.EVENT_KEY, 4, 0, 10), (LevelWonEvent.EVENT_KEY, 4, 1, 9)],
            LevelEvents.Select(Summary));
        Assert.Equal(2, LevelEvents.Last().EventProperties[LevelWonEvent.STARS]);
    }

    [Fact]
    public void A_won_level_after_an_undo_reports_the_capped_stars_the_player_earned()
    {
        // A Blue thrown beside the pair and taken back, then onto it: 9 left of 10 is the best, 3 stars but for the undo.
        Ostrel.GameState.SaveSystem.DataSaver.SaveGame = new() { EconomyData = new() { SoftCoins = 100 } };
        PlayLevel("""[["BLUE", "BLUE"]]""");
        PlayedLevel.Current!.Number = 4;
        PlayedLevel.Current.Stars = [0, 5, 9];
        StartAnalytics(BLUE_FIRST);

        ThrowAndSettle(2);
        Host.PressKey(Engine.Input.Key.Z, Engine.Input.KeyModifiers.Control);
        Host.Step(10);
        ThrowAndSettle(0);
        Host.Step(10);

        var won = LevelEvents.Last();
        Assert.Equal((LevelWonEvent.EVENT_KEY, 4, 1, 9), Summary(won));
        Assert.Equal(Ostrel.Assist.CLevelAssist.MAX_ASSISTED_STARS, Number(won, LevelWonEvent.STARS));
    }

    [Fact]
    public void A_level_lost_to_never_dealt_pieces_reports_the_throws_actually_used()
    {
        // A Blue dealt first clears the Blues and leaves a Yellow that no piece can clear.
        PlayLevel("""[["BLUE", "BLUE"], ["YELLOW"]]""");
        StartAnalytics(BLUE_FIRST);

        ThrowAndSettle(0);
        Host.Step(10);

        Assert.Equal(
            [(LevelStartedEvent.EVENT_KEY, 0, 0, 10), (LevelLostEvent.EVENT_KEY, 0, 1, 9)],
            LevelEvents.Select(Summary));
    }

    [Fact]
    public void The_first_levels_start_of_a_new_install_is_held_while_analytics_starts_and_sent_once_it_has()
    {
        LoadGame(RED_FIRST);
        Host.Step();
        Assert.False(AnalyticsService.IsInitialized);
        Assert.Empty(LevelEvents);

        SettleAnalytics();

        Assert.Equal([(LevelStartedEvent.EVENT_KEY, 1, 0, 10)], LevelEvents.Select(Summary));
    }

    [Theory]
    [InlineData("""[["BLUE", "BLUE"]]""", LevelWonEvent.EVENT_KEY)]
    [InlineData("""[["BLUE", "BLUE"], ["YELLOW"]]""", LevelLostEvent.EVENT_KEY)]
    public void A_daily_puzzles_start_and_end_carry_level_index_0_and_its_date(string grid, string end)
    {
        DailyFixture.WriteFile(DailyFixture.Monday, grid);
        Ostrel.Daily.DailyPuzzle.Open(DailyFixture.Monday);
        StartAnalytics(BLUE_FIRST);

        ThrowAndSettle(0);
        Host.Step(10);

        Assert.Equal(
            [(LevelStartedEvent.EVENT_KEY, 0, "2027-01-04"), (end, 0, "2027-01-04")],
            LevelEvents.Select(e => (e.EventType, Number(e, ALevelEvent.LEVEL_INDEX), e.EventProperties[ALevelEvent.DAILY_DATE] as string)));
    }

    [Fact]
    public void A_hint_and_an_undo_report_the_level_the_throws_left_and_the_coins_left()
    {
        Ostrel.GameState.SaveSystem.DataSaver.SaveGame = new() { EconomyData = new() { SoftCoins = 100 } };
        StartAnalytics(RED_FIRST);
        var assist = Named("LevelAssist").GetComponent<Ostrel.Assist.CLevelAssist>()!;

        PressKey(Engine.Input.Key.H);
        Host.StepUntil(() => assist.HintColumn is not null, TimeSpan.FromSeconds(60));
        ThrowAndSettle(assist.HintColumn!.Value);
        Host.PressKey(Engine.Input.Key.Z, Engine.Input.KeyModifiers.Control);
        Host.Step(10);

        // HINT_USED before the throw (10 left, 100 - 30 coins), UNDO_USED after it is taken back (10 left again, 70 - 20).
        Assert.Equal(
            [(HintUsedEvent.EVENT_KEY, 1, 10, 70), (UndoUsedEvent.EVENT_KEY, 1, 10, 50)],
            AmplitudeClient.Instance.RecentEvents.Where(e => e.EventType.EndsWith("_USED", StringComparison.Ordinal)).Select(e => (
                e.EventType,
                Number(e, ALevelEvent.LEVEL_INDEX),
                Number(e, ALevelEvent.THROWS_LEFT),
                Number(e, AAssistEvent.COINS_LEFT))));
    }

    /// <summary>Loads the game and lets analytics finish its start-up.</summary>
    private void StartAnalytics(int seed)
    {
        LoadGame(seed);
        SettleAnalytics();
    }

    // An event that waited in the pending queue carries its values as text.
    private static int Number(AmplitudeEvent sent, string key) =>
        Convert.ToInt32(sent.EventProperties[key], System.Globalization.CultureInfo.InvariantCulture);

    private static (string, int, int, int) Summary(AmplitudeEvent sent) => (
        sent.EventType,
        Number(sent, ALevelEvent.LEVEL_INDEX),
        Number(sent, ALevelEvent.THROWS_USED),
        Number(sent, ALevelEvent.THROWS_LEFT));
}
