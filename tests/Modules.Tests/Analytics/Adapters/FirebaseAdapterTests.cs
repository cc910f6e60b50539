using System.Globalization;
using Engine.Logging;
using Engine.Threading;
using QModules.Analytics;
using Sdks.Firebase;

namespace Modules.Tests.Analytics.Adapters;

public sealed class FirebaseAdapterTests : AdapterTestContext
{
    private readonly AnalyticsModuleSettings m_settings = new() { enableFirebaseAndroid = true };
    private readonly FirebaseAdapter m_adapter = new();

    /// <summary>
    /// Evaluated anew on each read, so the same property shows the state before and after the
    /// check.
    /// </summary>
    private static IEnumerable<string> Sent => FirebaseAnalytics.RecentEvents.Select(sent => sent.Name);

    [Fact]
    public void Events_during_the_check_are_sent_in_arrival_order_once_it_succeeds_and_later_ones_at_once()
    {
        m_adapter.Initialize(m_settings);
        // The module reuses one dictionary for every event: each must keep the data it had on arrival.
        var data = new OrderedDictionary<string, object?> { ["level"] = 1 };
        m_adapter.TrackEvent("FIRST", data);
        data.Clear();
        data.Add("level", 2);
        m_adapter.TrackEvent("SECOND", data);
        m_adapter.TrackEvent("THIRD", null);
        // The events are held, not sent, while the check is still running.
        Assert.Empty(Sent);

        FinishCheck();

        Assert.Contains(Prefixed("Firebase dependencies OK"), Texts(LogLevel.Info));
        Assert.Equal(["FIRST", "SECOND", "THIRD"], Sent);
        // Had the adapter kept a reference to the shared dictionary, both values would be 2, its
        // content when the check ended.
        Assert.Equal([1.0, 2.0], FirebaseAnalytics.RecentEvents.Take(2).Select(sent => Assert.Single(sent.Parameters).DoubleValue));
        Assert.Empty(FirebaseAnalytics.RecentEvents[2].Parameters);

        m_adapter.TrackEvent("FOURTH", []);
        Assert.Equal(["FIRST", "SECOND", "THIRD", "FOURTH"], Sent);
        Assert.Equal(4, FirebaseAnalytics.ReadOutbox().Count);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Event_data_converts_to_numbers_where_its_text_reads_as_one_under_the_current_culture(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        m_adapter.Initialize(m_settings);
        FinishCheck();

        m_adapter.TrackEvent("LEVEL_WON", new()
        {
            ["level name"] = 3,
            ["won"] = true,
            ["mode"] = "hard",
            ["score"] = "1200",
            ["x"] = null,
            // Written "2,5" under de-DE and read back with the same culture.
            ["ratio"] = 2.5,
            // A price written under a culture with the decimal comma, read under this one: never 99.
            ["price"] = "0,99",
        });

        // "0,99" is a number only where the comma is the decimal sign; under en-US it must stay
        // text. The expected number is written with a point in both cases.
        var price = culture == "de-DE" ? "price = 0.99" : "price = \"0,99\"";
        Assert.Equal(
            ["level_name = 3", "won = \"True\"", "mode = \"hard\"", "score = 1200", "x = \"__ANALYTICS_MODULE_NULL_VALUE\"", "ratio = 2.5", price],
            Assert.Single(FirebaseAnalytics.RecentEvents).Parameters.Select(parameter => parameter.ToString()));
    }

    [Fact]
    public void Disabled_firebase_skips_the_check_and_drops_each_event_with_a_warning()
    {
        m_settings.enableFirebaseAndroid = false;
        m_adapter.Initialize(m_settings);

        m_adapter.TrackEvent("LEVEL_WON", []);

        Assert.Equal([Prefixed("Skipping Firebase Initialization")], Texts(LogLevel.Info));
        Assert.Equal([Prefixed("Trying to log events to Firebase, but Firebase is disabled! :: Event: LEVEL_WON")], Texts(LogLevel.Warning));
        // FinishCheck would not fit here: it waits for a queued continuation, and a disabled
        // adapter queues none. Moving the clock past the delay shows that no late check sends the
        // event.
        Time.Advance(FirebaseDependencies.CheckDelay);
        MainThread.RunPending();
        Assert.Empty(Sent);
    }

    [Fact]
    public void A_failed_check_logs_its_status_without_prefix_and_nothing_is_sent_after_it()
    {
        FirebaseDependencies.SimulatedStatus = DependencyStatus.UnavailableMissing;
        m_adapter.Initialize(m_settings);
        m_adapter.TrackEvent("HELD", []);

        FinishCheck();
        m_adapter.TrackEvent("LATER", []);

        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableMissing"], Texts(LogLevel.Error));
        // Unlike the disabled case, an event tracked after a failed check is dropped without a
        // warning.
        Assert.Empty(Texts(LogLevel.Warning));
        Assert.DoesNotContain(Prefixed("Firebase dependencies OK"), Texts(LogLevel.Info));
        Assert.Empty(Sent);
    }

    /// <summary>Lets the dependency check end off the main thread, then runs its continuation on the main thread.</summary>
    private void FinishCheck()
    {
        Time.Advance(FirebaseDependencies.CheckDelay);
        // The continuation is queued from another thread, so running the queue straight after the
        // clock moves could find it empty.
        WaitFor(() => MainThread.PendingCount > 0);
        MainThread.RunPending();
    }
}
