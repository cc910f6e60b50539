/*
 * Checks how single events are dropped, split off or retried under Firebase's limits and Adjust's
 * tokens and per-device answers, without holding up the events around them. Each test mixes good
 * events with ones that cannot go, starts the service's sender through a helper and waits for the
 * outbox to empty, which happens for dropped events as well as sent ones. What arrived at the
 * collector and what was logged as a warning then tell the two apart.
 */
using Engine.Logging;
using Sdks.Adjust;
using Sdks.Delivery;
using Sdks.Firebase;
using Tests.Shared.Collector;

namespace Sdks.Tests.Delivery;

/// <summary>
/// What a service would silently drop or refuse per device, met before it costs an event: the Measurement
/// Protocol's limits, and Adjust's tokens and per-device answers.
/// </summary>
public sealed class ServiceRulesTests : DeliveryTestContext
{
    /// <summary>
    /// Event tokens by event name. UNLISTED is deliberately absent, so that an event of that name
    /// has no token to go with.
    /// </summary>
    private static readonly Dictionary<string, string> s_tokens = new() { ["LEVEL_WON"] = "abc123", ["LEVEL_LOST"] = "def456" };

    /// <summary>
    /// Each case holds the logging call as an action, so that it runs inside the test, after the
    /// context is set up, and not when the data is listed. The last string is the part of the
    /// warning that names the broken limit.
    /// </summary>
    public static TheoryData<string, Action, string> BreakingEvents => new()
    {
        { "a 41-character name", () => FirebaseAnalytics.LogEvent(new string('a', 41)), "is longer than 40 characters" },
        { "a name with a space", () => FirebaseAnalytics.LogEvent("level end"), "must start with a letter and hold only letters, digits and underscores" },
        { "a reserved name", () => FirebaseAnalytics.LogEvent("session_start"), "event name \"session_start\" is reserved" },
        { "a reserved prefix", () => FirebaseAnalytics.LogEvent("firebase_level"), "starts with the reserved \"firebase_\"" },
        // With the session id and engagement time every event carries, 24 of its own make 26.
        { "26 parameters", () => FirebaseAnalytics.LogEvent("busy", [.. Enumerable.Range(0, 24).Select(i => new FirebaseParameter("p" + i, i))]), "busy has 26 parameters, more than 25" },
        { "a 101-character value", () => FirebaseAnalytics.LogEvent("wordy", new FirebaseParameter("text", new string('v', 101))), "the value of text is longer than 100 characters" },
    };

    [Theory]
    [MemberData(nameof(BreakingEvents))]
    public void An_event_breaking_a_measurement_limit_is_dropped_with_one_warning_naming_it_and_the_others_go(string name, Action logBreaking, string limit)
    {
        FirebaseAnalytics.LogEvent("before");
        // Logged twice on purpose: both copies are dropped, but the same warning may appear only
        // once.
        logBreaking();
        logBreaking();
        FirebaseAnalytics.LogEvent("after");
        StartFirebase();

        WaitFor(() => FirebaseAnalytics.ReadOutbox().Count == 0 && Server.Received.Count == 1);

        Assert.Equal(["before", "after"], Server.Received[0].Json["events"]!.Select(e => (string)e["name"]!));
        var warning = Assert.Single(Texts(LogLevel.Warning));
        Assert.True(warning.StartsWith("[Firebase] An event the service would not take, dropped: ", StringComparison.Ordinal) && warning.Contains(limit, StringComparison.Ordinal), name + ": " + warning);
    }

    [Fact]
    public void An_event_older_than_72_hours_is_dropped_and_a_body_past_130_kB_is_split()
    {
        FirebaseAnalytics.LogEvent("old");
        Time.Advance(TimeSpan.FromDays(7));
        // 25 events of about 8 kB each: 200 kB together, each one well inside the limits.
        var wide = new string('\u6f22', 100);
        // The character takes three bytes in UTF-8, so a value within the 100-character limit is
        // 300 bytes. Twenty of them make 6,000 bytes an event, and 25 events 150,000 bytes for the
        // values alone, past the 133,120 that one body may have.
        for (var i = 0; i < 25; i++)
        {
            FirebaseAnalytics.LogEvent("wide", [.. Enumerable.Range(0, 20).Select(p => new FirebaseParameter("p" + p, wide))]);
        }
        StartFirebase();

        WaitFor(() => FirebaseAnalytics.ReadOutbox().Count == 0);

        // Counts UTF-8 bytes and not characters, which would come to far less for this text.
        Assert.All(Server.Received, request => Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(request.Body), 1, 130 * 1024));
        Assert.Equal(25, Server.Received.Sum(request => request.Json["events"]!.Count()));
        Assert.Contains(Texts(LogLevel.Warning), w => w.EndsWith("dropped: old is older than 72 hours", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two of the three events have no token. They leave the outbox unsent with a single warning,
    /// and the listed one between them still goes, after its session.
    /// </summary>
    [Fact]
    public void An_adjust_event_without_a_dashboard_token_or_app_token_is_not_sent_with_one_warning()
    {
        AdjustSdk.Start(new AdjustConfig("app-token-1", AdjustEnvironment.Sandbox));
        AdjustSdk.TrackEvent(new AdjustEvent("UNLISTED"));
        AdjustSdk.TrackEvent(new AdjustEvent("LEVEL_WON"));
        AdjustSdk.TrackEvent(new AdjustEvent("UNLISTED"));
        StartAdjust();

        WaitFor(() => AdjustSdk.ReadOutbox().Count == 0 && Server.Received.Count == 2);

        Assert.Equal(["/session", "/event"], Server.Received.Select(r => r.Path));
        Assert.Equal("abc123", Server.Received[1].Form["event_token"]);
        Assert.Equal(["[Adjust] An event the service would not take, dropped: no event token for \"UNLISTED\" (settings: adjustEventTokens)"], Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Without an app token not even the session is sent. The events are dropped all the same, so
    /// the outbox empties instead of being tried again and again.
    /// </summary>
    [Fact]
    public void An_empty_app_token_sends_nothing()
    {
        AdjustSdk.Start(new AdjustConfig("", AdjustEnvironment.Sandbox));
        AdjustSdk.TrackEvent(new AdjustEvent("LEVEL_WON"));
        AdjustSdk.TrackEvent(new AdjustEvent("LEVEL_LOST"));
        StartAdjust();

        WaitFor(() => AdjustSdk.ReadOutbox().Count == 0);

        Assert.Empty(Server.Received);
        Assert.Contains(Texts(LogLevel.Warning), w => w.EndsWith("the app token is empty (settings: adjustAndroidAppToken)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Answers are used up in the order of the requests, so the first Ok belongs to the opening
    /// session and the 404 or 451 to the first event; requests after the script's end are accepted.
    /// The first two cases give the same paths, since the first event is tried twice in both. An
    /// opt-out brings neither a new session nor a second try.
    /// </summary>
    public static TheoryData<string, CollectorAnswer[], string[]> DeviceAnswers => new()
    {
        // A device the service does not know is introduced by a new session, and its event goes again.
        { "device not found once", [CollectorAnswer.Ok, new(404, "Device not found")], ["/session", "/event", "/session", "/event", "/event"] },
        // Still unknown after it: that event is dropped, the next goes.
        { "device not found twice", [CollectorAnswer.Ok, new(404, "Device not found"), CollectorAnswer.Ok, new(404, "Device not found")], ["/session", "/event", "/session", "/event", "/event"] },
        { "device opted out", [CollectorAnswer.Ok, new(451, "Device is opted out")], ["/session", "/event", "/event"] },
    };

    [Theory]
    [MemberData(nameof(DeviceAnswers))]
    public void A_per_device_answer_settles_that_event_and_delivery_goes_on(string name, CollectorAnswer[] answers, string[] paths)
    {
        AdjustSdk.Start(new AdjustConfig("app-token-1", AdjustEnvironment.Sandbox));
        AdjustSdk.TrackEvent(new AdjustEvent("LEVEL_WON"));
        AdjustSdk.TrackEvent(new AdjustEvent("LEVEL_LOST"));
        Server.Script(answers);
        var sender = StartAdjust();

        WaitFor(() => AdjustSdk.ReadOutbox().Count == 0);

        Assert.True(paths.SequenceEqual(Server.Received.Select(r => r.Path)), name);
        // The last request must carry the second event's token, which shows that the first event's
        // trouble did not hold it back.
        Assert.Equal("def456", Server.Received[^1].Form["event_token"]);
        Assert.Equal(DeliveryState.Sending, sender.Status.State);
    }

    private OutboxSender StartFirebase() =>
        Track(FirebaseAnalytics.StartDelivery(Client, Target, "1:123:android:abc", "0f8fad5b-d9cb-469f-a165-70867728950e", Consent, Options));

    /// <summary>
    /// The sender is tracked, so Dispose stops it before the collector and the HTTP client go.
    /// </summary>
    private OutboxSender StartAdjust() => Track(AdjustSdk.StartDelivery(Client, Target, "device-1", s_tokens, Consent, Options));
}
