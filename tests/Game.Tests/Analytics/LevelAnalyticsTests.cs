using Engine.Scenes;
using Engine.Timing;
using Game.Tests.Front;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Analytics;
using Ostrel.Analytics.Events;
using Ostrel.Levels;
using Sdks.Adjust;
using Sdks.Amplitude;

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
        StartAnalyticsThenReload(RED_FIRST);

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
        StartAnalyticsThenReload(BLUE_FIRST);

        ThrowAndSettle(0);
        Host.Step(10);

        Assert.Equal(
            [(LevelStartedEvent.EVENT_KEY, 4, 0, 10), (LevelWonEvent.EVENT_KEY, 4, 1, 9)],
            LevelEvents.Select(Summary));
        Assert.Equal(2, LevelEvents.Last().EventProperties[LevelWonEvent.STARS]);
    }

    [Fact]
    public void The_first_levels_start_is_dropped_while_analytics_is_still_starting()
    {
        LoadGame(RED_FIRST);
        Assert.False(AnalyticsService.IsInitialized);

        SettleAnalytics();

        Assert.True(AnalyticsService.IsInitialized);
        Assert.Empty(LevelEvents);
    }

    /// <summary>Loads the game, lets analytics finish its start-up, then plays the scene again from its start.</summary>
    private void StartAnalyticsThenReload(int seed)
    {
        LoadGame(seed);
        SettleAnalytics();
        Scene.Load("Scenes/Game");
        Host.Step();
    }

    private void SettleAnalytics()
    {
        var time = (FakeTimeProvider)Clock.Provider;
        time.Advance(AdjustSdk.AttributionDelay);
        Assert.True(AdjustSdk.AttributionDelivery.Wait(TimeSpan.FromSeconds(10)), "the attribution never reached the SDK's callback");
        for (var i = 0; i < 5 && !AnalyticsService.IsInitialized; i++)
        {
            Host.Step();
            time.Advance(TimeSpan.FromSeconds(1));
        }
        Host.Step(10);
        Assert.True(AnalyticsService.IsInitialized);
    }

    private static (string, object?, object?, object?) Summary(AmplitudeEvent sent) => (
        sent.EventType,
        sent.EventProperties[ALevelEvent.LEVEL_INDEX],
        sent.EventProperties[ALevelEvent.THROWS_USED],
        sent.EventProperties[ALevelEvent.THROWS_LEFT]);
}
