using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Firebase;

/// <summary>
/// The Measurement Protocol for Firebase apps: <c>POST {endpoint}/mp/collect?api_secret=..&amp;firebase_app_id=..</c>
/// with up to 25 events of the outbox. The request's time is its first event's; each event keeps its own.
/// With personalised ads refused or not yet answered the events are marked for no ads personalisation.
/// Each event carries the session id and engagement time the reports need ("Send Measurement Protocol events
/// to Google Analytics": without them the events show in no session and not in Realtime). Events that break a
/// documented limit (<see cref="MeasurementLimits"/>) are refused before sending.
/// </summary>
public sealed class FirebaseTransport(HttpClient client, DeliveryTarget target, string firebaseAppId, string deviceId) : IServiceTransport
{
    public const string Path = "mp/collect";

    public string ServiceName => "Firebase";

    public int MaxBatchEvents => 25;

    public int MaxBatchBytes => MeasurementLimits.MaxBodyBytes;

    /// <summary>The 32 hexadecimal digits the protocol wants, made from the game's device id.</summary>
    public string AppInstanceId { get; } = ToAppInstanceId(deviceId);

    public string? Refusal(OutboxLine line)
    {
        var sent = SentEvent(line);
        if (MeasurementLimits.Breach(sent, Engine.Timing.Clock.Provider.GetUtcNow()) is { } breach)
        {
            return breach;
        }
        // The body around one event is small; an event that alone fills the body can never go.
        return MeasurementLimits.ByteCount(sent) > MaxBatchBytes - 1024
            ? $"{(string?)sent["name"]} is larger than the request limit of {MaxBatchBytes / 1024} kB"
            : null;
    }

    public async Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel)
    {
        var events = new JArray();
        foreach (var line in batch)
        {
            events.Add(SentEvent(line));
        }
        var body = new JObject
        {
            ["app_instance_id"] = AppInstanceId,
            ["timestamp_micros"] = batch[0].Record["timestamp_micros"]?.DeepClone(),
        };
        if (!consent.PersonalisedAds)
        {
            body["non_personalized_ads"] = true;
        }
        body["events"] = events;
        var text = body.ToString(Formatting.None);
        if (Encoding.UTF8.GetByteCount(text) > MaxBatchBytes)
        {
            // Split by the sender, as a 413 would be: the service itself would take it and drop it unseen.
            return new SendResult(SendOutcome.TooLarge, $"the request would be larger than {MaxBatchBytes / 1024} kB");
        }
        var address = target.Resolve(Path) + "?api_secret=" + Uri.EscapeDataString(target.Key) + "&firebase_app_id=" + Uri.EscapeDataString(firebaseAppId);
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(text, Encoding.UTF8, "application/json"),
        };
        var (result, _) = await DeliveryHttp.PostAsync(client, request, target, cancel).ConfigureAwait(false);
        return result;
    }

    /// <summary>The event as the service gets it: the session id and engagement time the outbox line notes go among its parameters.</summary>
    private static JObject SentEvent(OutboxLine line)
    {
        var parameters = line.Record["params"]?.DeepClone() as JObject ?? [];
        foreach (var field in (string[])["session_id", "engagement_time_msec"])
        {
            if (line.Record[field] is { } value && parameters[field] is null)
            {
                parameters[field] = value.DeepClone();
            }
        }
        return new JObject
        {
            ["name"] = line.Record["name"]?.DeepClone(),
            ["params"] = parameters,
            ["timestamp_micros"] = line.Record["timestamp_micros"]?.DeepClone(),
        };
    }

    private static string ToAppInstanceId(string deviceId) =>
        Guid.TryParse(deviceId, out var guid)
            ? guid.ToString("N")
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)).AsSpan(0, 16));
}
