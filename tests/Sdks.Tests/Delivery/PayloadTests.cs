/*
 * Checks the requests built from logged events, for Amplitude, Adjust and Firebase: path,
 * credentials, field names, order and values. Each sending test logs through the client's public
 * calls, advances the fake clock between events to tell their times apart, starts delivery and
 * waits until the outbox is empty or the requests have arrived. It then reads the collector's
 * first requests and compares them with values worked out from the start time. One test builds the
 * Firebase transport directly, as it needs only the id derived from the device.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Delivery;
using Sdks.Firebase;

namespace Sdks.Tests.Delivery;

/// <summary>What each service's API receives for the events in its outbox, field by field.</summary>
public sealed class PayloadTests : DeliveryTestContext
{
    /// <summary>
    /// The fake clock's time before any test body runs, in Unix milliseconds. The clock moves only
    /// when a test advances it, so every expected time is this value plus the advances, converted
    /// to the unit the service takes.
    /// </summary>
    private readonly long _startMs;

    public PayloadTests() => _startMs = Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// The ip field needs both the consent to personalised ads and IP tracking left on; either one
    /// missing removes it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Amplitude_gets_the_key_and_the_outbox_events_with_session_and_insert_ids(bool personalisedAds, bool ipTracked, bool expectIp)
    {
        Consent.Set(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: personalisedAds));
        var amplitude = AmplitudeClient.Instance;
        amplitude.Init(KEY);
        amplitude.SetUserId("player-7");
        // The option switches tracking off, hence the negation.
        amplitude.SetTrackingOptions([KeyValuePair.Create("disableIPAddress", !ipTracked)]);
        amplitude.SetUserProperties([KeyValuePair.Create<string, object?>("level", 4L)]);
        amplitude.LogEvent("LEVEL_WON", [KeyValuePair.Create<string, object?>("stars", 3L), KeyValuePair.Create<string, object?>("mode", null)]);
        // Puts two seconds between the events, so that the second has a later time but must still
        // carry the first one's session id.
        Time.Advance(TimeSpan.FromSeconds(2));
        amplitude.LogRevenue("coins_100", 2, 0.99);
        // Read before delivery starts, because events taken by the service leave the outbox and
        // their insert ids could no longer be compared.
        var outbox = amplitude.ReadOutbox();
        StartAmplitude();

        WaitFor(() => Server.Received.Count == 1 && AmplitudeClient.Instance.ReadOutbox().Count == 0);

        var request = Server.Received[0];
        Assert.Equal("/2/httpapi", request.Path);
        Assert.StartsWith("application/json", request.ContentType);
        var body = request.Json;
        Assert.Equal(["api_key", "events"], body.Properties().Select(p => p.Name));
        Assert.Equal(KEY, (string?)body["api_key"]);
        var events = (JArray)body["events"]!;
        Assert.Equal(2, events.Count);
        var won = (JObject)events[0];
        Assert.Equal("LEVEL_WON", (string?)won["event_type"]);
        Assert.Equal("player-7", (string?)won["user_id"]);
        Assert.Equal("device-0001", (string?)won["device_id"]);
        Assert.Equal(_startMs, (long)won["time"]!);
        Assert.Equal(_startMs, (long)won["session_id"]!);
        Assert.Equal(outbox[0].InsertId, (string?)won["insert_id"]);
        // A null property must arrive as a JSON null and not be left out.
        Assert.True(JToken.DeepEquals(JObject.Parse("""{"stars":3,"mode":null}"""), won["event_properties"]));
        Assert.True(JToken.DeepEquals(JObject.Parse("""{"level":4}"""), won["user_properties"]));
        Assert.Equal(expectIp ? "$remote" : null, (string?)won["ip"]);
        var revenue = (JObject)events[1];
        Assert.Equal(AmplitudeClient.RevenueEventType, (string?)revenue["event_type"]);
        Assert.Equal(_startMs + 2000, (long)revenue["time"]!);
        Assert.Equal(_startMs, (long)revenue["session_id"]!);
        Assert.Equal(outbox[1].InsertId, (string?)revenue["insert_id"]);
        Assert.Equal("coins_100", (string?)revenue["productId"]);
        Assert.Equal(2, (int)revenue["quantity"]!);
        Assert.Equal(0.99, (double)revenue["price"]!);
        // The revenue is quantity times price: 2 × 0.99 = 1.98.
        Assert.Equal(1.98, (double)revenue["revenue"]!);
        Assert.False(won.ContainsKey("adid") || won.ContainsKey("idfa"));
    }

    /// <summary>
    /// Writes the line straight into the outbox file before Init, as if left by an earlier run. It
    /// has no session_id, and the payload must fill in -1 instead of failing or leaving the field
    /// out.
    /// </summary>
    [Fact]
    public void Amplitude_lines_of_an_earlier_build_without_a_session_go_with_session_minus_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AmplitudeClient.Instance.OutboxPath)!);
        File.WriteAllText(AmplitudeClient.Instance.OutboxPath,
            """{"event_type":"OLD","device_id":"d","time":5,"event_properties":{},"user_properties":{},"insert_id":"old-1"}""" + "\n");
        AmplitudeClient.Instance.Init(KEY);
        StartAmplitude();

        WaitFor(() => Server.Received.Count == 1);

        Assert.Equal(-1L, (long)Server.Received[0].Json["events"]![0]!["session_id"]!);
    }

    /// <summary>
    /// Two events make three requests, because a session goes first to introduce the device. Event
    /// names are replaced by the tokens from the dictionary, so tok_buy arrives as abc123.
    /// </summary>
    [Fact]
    public void Adjust_gets_a_session_then_one_form_encoded_event_a_request_in_time_order_by_dashboard_token_with_the_key_as_bearer_token()
    {
        AdjustSdk.Start(new AdjustConfig("app-token-1", AdjustEnvironment.Production));
        var purchase = new AdjustEvent("tok_buy");
        purchase.SetRevenue(4.99, "EUR");
        purchase.AddCallbackParameter("level", "3");
        purchase.AddCallbackParameter("mode", "null");
        AdjustSdk.TrackEvent(purchase);
        // Moves the second event 61 s on, which created_at_unix must show as exactly 61 more than
        // the first.
        Time.Advance(TimeSpan.FromSeconds(61));
        AdjustSdk.TrackEvent(new AdjustEvent("tok_plain"));
        var tokens = new Dictionary<string, string> { ["tok_buy"] = "abc123", ["tok_plain"] = "def456" };
        Track(AdjustSdk.StartDelivery(Client, Target, "0F8FAD5B-D9CB-469F-A165-70867728950E", tokens, Consent, Options));

        WaitFor(() => Server.Received.Count == 3 && AdjustSdk.ReadOutbox().Count == 0);

        var session = Server.Received[0];
        Assert.Equal("/session", session.Path);
        Assert.Equal("Bearer " + KEY, session.Authorization);
        Assert.Equal(["s2s", "app_token", "web_uuid", "external_device_id", "created_at_unix", "environment"], session.Form.AllKeys.Select(k => k!));
        var first = Server.Received[1];
        Assert.Equal("/event", first.Path);
        Assert.Equal("Bearer " + KEY, first.Authorization);
        Assert.StartsWith("application/x-www-form-urlencoded", first.ContentType);
        var form = first.Form;
        // Pins the order of the fields too. Compared with the session, an event adds its token
        // after the app token, and its callback parameters and revenue at the end.
        Assert.Equal(["s2s", "app_token", "event_token", "web_uuid", "external_device_id", "created_at_unix", "environment", "callback_params", "revenue", "currency"], form.AllKeys.Select(k => k!));
        Assert.Equal("1", form["s2s"]);
        Assert.Equal("app-token-1", form["app_token"]);
        Assert.Equal("abc123", form["event_token"]);
        // The same device id goes out twice: in lower case as web_uuid and exactly as given as
        // external_device_id.
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", form["web_uuid"]);
        // Whole seconds: the integer division cuts off the milliseconds.
        Assert.Equal((_startMs / 1000).ToString(CultureInfo.InvariantCulture), form["created_at_unix"]);
        Assert.Equal("0F8FAD5B-D9CB-469F-A165-70867728950E", form["external_device_id"]);
        Assert.Equal("production", form["environment"]);
        // The text "null" is an ordinary string value and has to stay quoted.
        Assert.Equal("""{"level":"3","mode":"null"}""", form["callback_params"]);
        Assert.Equal("4.99", form["revenue"]);
        Assert.Equal("EUR", form["currency"]);
        var second = Server.Received[2].Form;
        Assert.Equal("def456", second["event_token"]);
        Assert.Equal((_startMs / 1000 + 61).ToString(CultureInfo.InvariantCulture), second["created_at_unix"]);
        // An event without revenue or parameters leaves those fields out of the form altogether,
        // instead of sending them empty.
        Assert.Null(second["revenue"]);
        Assert.Null(second["callback_params"]);
    }

    /// <summary>
    /// Both events travel in one request. The flag non_personalized_ads is present, as true, only
    /// when personalised ads are refused; with consent it is absent rather than false.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Firebase_gets_the_secret_and_app_id_in_the_query_and_the_events_with_their_times(bool personalisedAds)
    {
        Consent.Set(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: personalisedAds));
        FirebaseAnalytics.LogEvent("level_end", new FirebaseParameter("level", 3), new FirebaseParameter("won", "True"));
        Time.Advance(TimeSpan.FromMilliseconds(1500));
        FirebaseAnalytics.LogEvent("quit");
        Track(FirebaseAnalytics.StartDelivery(Client, Target, "1:123:android:abc", "0f8fad5b-d9cb-469f-a165-70867728950e", Consent, Options));

        WaitFor(() => Server.Received.Count == 1 && FirebaseAnalytics.ReadOutbox().Count == 0);

        var request = Server.Received[0];
        Assert.Equal("/mp/collect", request.Path);
        Assert.Equal(KEY, request.Query["api_secret"]);
        Assert.Equal("1:123:android:abc", request.Query["firebase_app_id"]);
        var body = request.Json;
        // The GUID given to StartDelivery, with its dashes removed.
        Assert.Equal("0f8fad5bd9cb469fa16570867728950e", (string?)body["app_instance_id"]);
        Assert.Equal(_startMs * 1000, (long)body["timestamp_micros"]!);
        Assert.Equal(personalisedAds ? null : true, (bool?)body["non_personalized_ads"]);
        // Times are in microseconds, so milliseconds times 1000, while session_id is the start in
        // whole seconds. The engagement time is 1 ms for the first event and 1500 ms for the
        // second, the time that passed between the two.
        Assert.True(JToken.DeepEquals(
            JArray.Parse($$"""
                [{"name":"level_end","params":{"level":3.0,"won":"True","session_id":{{_startMs / 1000}},"engagement_time_msec":1},"timestamp_micros":{{_startMs * 1000}}},
                 {"name":"quit","params":{"session_id":{{_startMs / 1000}},"engagement_time_msec":1500},"timestamp_micros":{{(_startMs + 1500) * 1000}}}]
                """),
            body["events"]));
    }

    /// <summary>
    /// The id must depend on the device id alone: a second transport for the same device gives the
    /// same one, so the device keeps its identity across runs, and another device gets a different
    /// one.
    /// </summary>
    [Fact]
    public void Firebase_names_a_device_whose_id_is_no_guid_by_32_hex_digits_of_its_hash()
    {
        var transport = new FirebaseTransport(Client, Target, "app", "device-1");

        Assert.Matches("^[0-9a-f]{32}$", transport.AppInstanceId);
        Assert.Equal(transport.AppInstanceId, new FirebaseTransport(Client, Target, "app", "device-1").AppInstanceId);
        Assert.NotEqual(transport.AppInstanceId, new FirebaseTransport(Client, Target, "app", "device-2").AppInstanceId);
    }
}
