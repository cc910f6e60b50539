/*
 * Checks how a tracker reports events and how it obtains its user record. Reports go straight to
 * handlers on static events, so a test subscribes first and then inspects what its two lists
 * collected. The user record is made on first read: stored text is parsed and validated, and a
 * missing, unreadable or invalid record is replaced by a fresh one that is saved and logged. The
 * last tests cover the module's log prefix and its time sources.
 */
using Engine.Logging;
using QModules.Analytics;
using Tests.Shared;

namespace Modules.Tests.Analytics;

public sealed class TrackerTests : AnalyticsTestContext
{
    /// <summary>
    /// Holds the data by reference, without a copy, which lets the tests check that the very same
    /// dictionary arrived.
    /// </summary>
    private readonly List<(string Name, OrderedDictionary<string, object?>? Data, ETrackingEndpoint EndPoint)> m_events = [];
    private readonly List<(string ItemId, int Quantity, float Price)> m_revenues = [];

    /// <summary>
    /// The events are static and shared by all trackers, so this works for trackers created before
    /// or after the call.
    /// </summary>
    private void Subscribe()
    {
        AScriptableTracker.onEventTracked += (name, data, endPoint) => m_events.Add((name, data, endPoint));
        AScriptableTracker.onRevenueTracked += (item, quantity, price) => m_revenues.Add((item, quantity, price));
    }

    [Fact]
    public void Reports_without_a_subscriber_do_nothing()
    {
        var tracker = new CounterTracker();

        tracker.Report("E", new() { ["a"] = 1 }, ETrackingEndpoint.AMPLITUDE);
        tracker.ReportRevenue("coins", 1, 0.99f);
        tracker.ReportProgression(EProgressionEvent.D3PROGRESSION_TOP_5, null);

        Assert.Empty(Log);
        // Reporting does not touch the user record either; a read of it would have created and
        // stored one.
        Assert.False(Store.HasKey(CounterTracker.KEY));
    }

    [Fact]
    public void Reports_reach_the_subscriber_synchronously_with_their_arguments()
    {
        Subscribe();
        var tracker = new CounterTracker();
        var data = new OrderedDictionary<string, object?> { ["level"] = 3 };

        tracker.Report("LEVEL_DONE", data, ETrackingEndpoint.FIREBASE);
        tracker.ReportRevenue("coins_100", 2, 1.99f);

        // The lists are read right after the calls with no waiting, so a handler that ran later
        // would fail the test.
        var (name, sent, endPoint) = Assert.Single(m_events);
        Assert.Equal("LEVEL_DONE", name);
        Assert.Same(data, sent);
        Assert.Equal(ETrackingEndpoint.FIREBASE, endPoint);
        Assert.Equal(("coins_100", 2, 1.99f), Assert.Single(m_revenues));
    }

    [Fact]
    public void Reset_for_tests_drops_the_subscribers()
    {
        Subscribe();
        // The reset comes between subscribing and reporting. A handler that outlived it would add
        // the event to the list.
        AnalyticsModule.ResetForTests();

        new CounterTracker().Report("E", null, ETrackingEndpoint.AMPLITUDE);

        Assert.Empty(m_events);
    }

    [Theory]
    [InlineData(3005, "D3PROGRESSION_TOP_5")]
    [InlineData(3020, "D3PROGRESSION_TOP_20")]
    [InlineData(3050, "D3PROGRESSION_TOP_50")]
    [InlineData(4000, "4000")]
    public void Progression_events_go_to_adjust_under_their_name(int value, string expectedName)
    {
        Subscribe();
        var parameters = new OrderedDictionary<string, object?> { ["level"] = 20 };

        // The cast lets 4000 through although the enum gives it no name; such a value formats as
        // its number, so the event is called 4000.
        new CounterTracker().ReportProgression((EProgressionEvent)value, parameters);

        var (name, data, endPoint) = Assert.Single(m_events);
        Assert.Equal(expectedName, name);
        Assert.Same(parameters, data);
        Assert.Equal(ETrackingEndpoint.ADJUST, endPoint);
    }

    [Fact]
    public void First_read_of_user_data_creates_initialises_saves_and_logs_once()
    {
        var tracker = new CounterTracker();

        // This first read does all the work: with nothing stored, the record is created, given its
        // key, initialised, saved and logged.
        var record = tracker.record;

        Assert.Equal(1, record.InitializeCalls);
        Assert.Equal(CounterTracker.KEY, record.playerPrefsKey);
        Assert.Equal("""{"playerPrefsKey":"COUNTER_USER_DATA","level":1,"label":"fresh"}""", Store.GetString(CounterTracker.KEY));
        var entry = Assert.Single(Log);
        Assert.Equal(LogLevel.Info, entry.Level);
        Assert.Equal(Prefixed("Creating new user (COUNTER_USER_DATA)\nCounter(level=1, label=fresh)"), entry.Text);

        // GetUserData hands out the record already held, so the log still has a single entry.
        Assert.Same(record, tracker.GetUserData());
        Assert.Single(Log);
    }

    [Fact]
    public void A_tracker_without_user_data_stores_only_its_key()
    {
        var record = new SilentTracker().GetUserData();

        Assert.IsType<EmptyUserData>(record);
        // The stored key comes from the tracker without user data itself, and the record adds no
        // members of its own.
        Assert.Equal("""{"playerPrefsKey":"NO_USER_DATA"}""", Store.GetString("NO_USER_DATA"));
    }

    [Fact]
    public void A_valid_stored_record_is_returned_as_stored_without_a_save()
    {
        // The text holds a different key and an unknown member on purpose. The record keeps
        // OLD_KEY although it was found under the tracker's key, and a save would have dropped the
        // unknown member, so unchanged text proves that none happened.
        const string stored = """{"playerPrefsKey":"OLD_KEY","level":7,"label":"kept","unknown":true}""";
        Store.SetString(CounterTracker.KEY, stored);

        var record = new CounterTracker().record;

        Assert.Equal((7, "kept", "OLD_KEY", 0), (record.level, record.label, record.playerPrefsKey, record.InitializeCalls));
        Assert.Equal(stored, Store.GetString(CounterTracker.KEY));
        Assert.Empty(Log);
    }

    [Fact]
    public void An_invalid_stored_record_is_logged_with_its_text_and_replaced()
    {
        // This text parses well, but level -5 fails IsValid, which needs zero or more. The record
        // is then discarded whole, so the label old is lost as well.
        Store.SetString(CounterTracker.KEY, """{"playerPrefsKey":"COUNTER_USER_DATA","level":-5,"label":"old"}""");

        var record = new CounterTracker().record;

        Assert.Equal((1, "fresh"), (record.level, record.label));
        Assert.Equal("""{"playerPrefsKey":"COUNTER_USER_DATA","level":1,"label":"fresh"}""", Store.GetString(CounterTracker.KEY));
        // The error comes first and quotes the rejected values, the last trace of them once the
        // new record has overwritten the stored text.
        Assert.Collection(Log,
            e => Assert.Equal((LogLevel.Error, Prefixed("Old user, but data is not valid!\nuserData: Counter(level=-5, label=old)")), (e.Level, e.Text)),
            e => Assert.StartsWith(Prefixed("Creating new user (COUNTER_USER_DATA)"), e.Text));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("""{"level":"many"}""")]
    public void Unreadable_stored_text_is_replaced_by_a_new_record(string stored)
    {
        // These inputs never become a usable record: plain text, an array, a null, and a word
        // where level needs a number. The error therefore quotes no user data, unlike the one for
        // an invalid record.
        Store.SetString(CounterTracker.KEY, stored);

        var record = new CounterTracker().record;

        Assert.Equal(1, record.InitializeCalls);
        Assert.Equal("""{"playerPrefsKey":"COUNTER_USER_DATA","level":1,"label":"fresh"}""", Store.GetString(CounterTracker.KEY));
        Assert.Collection(Log,
            e => Assert.Equal((LogLevel.Error, Prefixed("Old user, but serialization failed!")), (e.Level, e.Text)),
            e => Assert.StartsWith(Prefixed("Creating new user"), e.Text));
    }

    [Fact]
    public void Module_log_prefixes_messages_and_passes_exceptions_unchanged()
    {
        var failure = new InvalidOperationException("boom");

        // Messages may be objects of another type, here an int, and a null message leaves just the
        // prefix.
        AnalyticsDebug.Log(42);
        AnalyticsDebug.LogWarning("careful");
        AnalyticsDebug.LogError(null);
        AnalyticsDebug.LogException(failure);

        Assert.Collection(Log,
            e => Assert.Equal((LogLevel.Info, "<color=#00B6FF>[Analytics Module] </color>42"), (e.Level, e.Text)),
            e => Assert.Equal((LogLevel.Warning, "<color=#00B6FF>[Analytics Module] </color>careful"), (e.Level, e.Text)),
            e => Assert.Equal((LogLevel.Error, "<color=#00B6FF>[Analytics Module] </color>"), (e.Level, e.Text)),
            e =>
            {
                // An exception keeps its own level and its ToString text without the prefix, and
                // the log entry carries the same exception object.
                Assert.Equal(LogLevel.Exception, e.Level);
                Assert.Same(failure, e.Exception);
                Assert.Equal(failure.ToString(), e.Text);
            });
    }

    [Fact]
    public void Time_sources_follow_the_engine_clock_or_hold_their_moment()
    {
        // The clock moves once before the sources are compared and again afterwards.
        // UtcNowProvider shows the first five minutes, while the custom provider stays at its
        // given moment through the later hour.
        Time.Advance(TimeSpan.FromMinutes(5));
        var fixedMoment = new DateTime(2020, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        var custom = new CustomTimeProvider(fixedMoment);

        Assert.Equal(TestDevice.StartTime.UtcDateTime.AddMinutes(5), UtcNowProvider.instance.time);
        Assert.Equal(DateTimeKind.Utc, UtcNowProvider.instance.time.Kind);
        Assert.Equal(fixedMoment, custom.time);
        Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(fixedMoment, custom.time);
    }
}
