/*
 * Checks how AmplitudeAdapter sets up the default Amplitude client and what it logs through it:
 * tracking options, user id, events, revenue and uploads. Each test calls Initialize on the
 * adapter, except the one about calls made too early, and then reads the outcome from the client.
 * Logged events wait in an outbox in the data folder until UploadEvents moves them to the sent
 * ones, which lets one test play through two processes.
 */
using Engine.Logging;
using Engine.Storage;
using QModules.Analytics;
using Sdks.Amplitude;
using Sdks.Common;

namespace Modules.Tests.Analytics.Adapters;

public sealed class AmplitudeAdapterTests : AdapterTestContext
{
    /// <summary>
    /// The order matters: tests compare the client's option keys and values as sequences, so each
    /// expected value is matched to its option by position.
    /// </summary>
    private static readonly string[] s_optionOrder =
        ["disableCity", "disableIPAddress", "disableIDFV", "disableIDFA", "disableCountry", "disableCarrier", "disableADID"];

    private readonly AnalyticsModuleSettings m_settings = new() { amplitudeApiKey = "api-key", enableAmplitudeLogs = true };
    private readonly AmplitudeAdapter m_adapter = new();

    /// <summary>
    /// Looked up on each use and not kept in a field, so that it follows the current instance after
    /// an SDK reset.
    /// </summary>
    private static AmplitudeClient Client => AmplitudeClient.Instance;

    [Fact]
    public void Initialize_starts_the_default_client_and_the_default_switches_disable_only_the_carrier()
    {
        m_adapter.Initialize(m_settings, null);

        Assert.Equal(Prefixed("Initialize Amplitude"), Log[0].Text);
        Assert.True(Client.IsInitialized);
        Assert.Equal("api-key", Client.ApiKey);
        Assert.True(Client.LoggingEnabled);
        Assert.Equal(s_optionOrder, Client.TrackingOptions.Keys);
        Assert.Equal(s_optionOrder.Select(option => option == "disableCarrier"), Client.TrackingOptions.Values);
    }

    [Theory]
    [InlineData(nameof(AnalyticsModuleSettings.trackCity), "disableCity")]
    [InlineData(nameof(AnalyticsModuleSettings.trackIPAddress), "disableIPAddress")]
    [InlineData(nameof(AnalyticsModuleSettings.trackIDFV), "disableIDFV")]
    [InlineData(nameof(AnalyticsModuleSettings.trackIDFA), "disableIDFA")]
    [InlineData(nameof(AnalyticsModuleSettings.trackCountry), "disableCountry")]
    [InlineData(nameof(AnalyticsModuleSettings.trackCarrier), "disableCarrier")]
    [InlineData(nameof(AnalyticsModuleSettings.trackAdvertisingId), "disableADID")]
    public void Each_track_switch_is_its_own_disable_option_inverted(string trackSwitch, string option)
    {
        var field = typeof(AnalyticsModuleSettings).GetField(trackSwitch)!;
        // Starts from the default, so the test holds for switches that are on and for the one that
        // is off. trackCity goes from true to false and disableCity becomes true; trackCarrier
        // goes from false to true and disableCarrier becomes false, while the other options keep
        // their defaults.
        var flipped = !(bool)field.GetValue(m_settings)!;
        field.SetValue(m_settings, flipped);

        m_adapter.Initialize(m_settings, null);

        Assert.Equal(
            s_optionOrder.Select(name => name == option ? !flipped : name == "disableCarrier"),
            Client.TrackingOptions.Values);
    }

    /// <summary>
    /// An empty id is treated like none at all, so the client's user id stays null.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("player-7", "player-7")]
    public void Only_a_given_custom_user_id_becomes_the_user_id(string? customUserId, string? userId)
    {
        m_adapter.Initialize(m_settings, customUserId);

        Assert.Equal(userId, Client.UserId);
    }

    [Fact]
    public void Every_event_carries_exactly_the_user_properties_it_was_given()
    {
        m_adapter.Initialize(m_settings, null);

        m_adapter.TrackEvent("FIRST", new() { ["level"] = 1 }, new() { ["app"] = "Ostrel", ["adjust_network_init"] = "Organic" });
        // User properties do not carry over: adjust_network_init was given with FIRST only and
        // must be absent here. Null event data gives an empty set.
        m_adapter.TrackEvent("SECOND", null, new() { ["app"] = "Ostrel" });

        var events = Client.RecentEvents;
        Assert.Equal(["FIRST", "SECOND"], events.Select(logged => logged.EventType));
        Assert.Equal([KeyValuePair.Create("level", (object?)1)], events[0].EventProperties);
        Assert.Equal(["app", "adjust_network_init"], events[0].UserProperties.Keys);
        Assert.Empty(events[1].EventProperties);
        Assert.Equal(["app"], events[1].UserProperties.Keys);
    }

    [Fact]
    public void Revenue_is_logged_with_the_price_widened_and_an_info_line()
    {
        m_adapter.Initialize(m_settings, null);

        m_adapter.TrackRevenue("gem_pack", 2, 0.99f);

        // The cast is needed because 0.99f widened to double is about 0.99000001, which is not
        // equal to the literal 0.99. The log line prints the float and so shows 0.99.
        Assert.Equal(new AmplitudeRevenue("gem_pack", 2, (double)0.99f), Assert.Single(Client.RecentEvents).Revenue);
        Assert.Contains(Prefixed("TrackRevenue [gem_pack]:\nQuantity: 2\nPrice in USD: 0.99"), Texts(LogLevel.Info));
    }

    [Fact]
    public void Events_logged_through_the_adapter_wait_in_the_outbox_for_a_later_process_to_upload()
    {
        m_adapter.Initialize(m_settings, "player-7");
        m_adapter.TrackEvent("FIRST", new() { ["level"] = 1 }, new() { ["app"] = "Ostrel" });
        m_adapter.TrackEvent("SECOND", new() { ["won"] = true }, new() { ["app"] = "Ostrel", ["sessions"] = 2 });
        m_adapter.TrackRevenue("gem_pack", 1, 1.5f);

        // The frame ends and the process after it, without an upload; the next one starts on the same data folder.
        FrameCommit.Flush();
        StandIns.ResetSdks();
        // A new client has nothing in memory, so what it returns was read from the data folder.
        var outbox = new AmplitudeClient().ReadOutbox();

        Assert.Equal(["FIRST", "SECOND", AmplitudeClient.RevenueEventType], outbox.Select(logged => logged.EventType));
        Assert.All(outbox, logged => Assert.Equal("player-7", logged.UserId));
        Assert.Equal(true, outbox[1].EventProperties["won"]);
        // The int 2 comes back as a long after being stored and read, hence 2L.
        Assert.Equal(2L, outbox[1].UserProperties["sessions"]);
        Assert.Equal(1.5, outbox[2].Revenue?.Price);

        var nextRun = new AmplitudeAdapter();
        nextRun.Initialize(m_settings, null);
        nextRun.UploadEvents();
        // Equal insert ids show that the very events of the earlier run were uploaded, not new
        // copies of them.
        Assert.Equal(outbox.Select(logged => logged.InsertId), AmplitudeClient.Instance.ReadSent().Select(logged => logged.InsertId));
        Assert.Empty(AmplitudeClient.Instance.ReadOutbox());
    }

    [Fact]
    public void Before_Initialize_nothing_is_logged_and_the_event_is_dropped_with_a_warning()
    {
        // The early event is dropped for good, not held until Initialize. UploadEvents without a
        // started client does nothing and adds no warning.
        m_adapter.TrackEvent("EARLY", null, []);
        m_adapter.UploadEvents();

        Assert.Equal([Prefixed("Trying to log events to Amplitude before it was initialized! :: Event: EARLY")], Texts(LogLevel.Warning));
        Assert.Empty(Client.ReadOutbox());
    }
}
