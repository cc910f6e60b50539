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
/// With personalised ads refused the events are marked for no ads personalisation.
/// </summary>
public sealed class FirebaseTransport(HttpClient client, DeliveryTarget target, string firebaseAppId, string deviceId) : IServiceTransport
{
    public const string Path = "mp/collect";

    public string ServiceName => "Firebase";

    public int MaxBatchEvents => 25;

    public int MaxBatchBytes => 130 * 1024;

    /// <summary>The 32 hexadecimal digits the protocol wants, made from the game's device id.</summary>
    public string AppInstanceId { get; } = ToAppInstanceId(deviceId);

    public async Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel)
    {
        var events = new JArray();
        foreach (var line in batch)
        {
            events.Add(new JObject
            {
                ["name"] = line.Record["name"]?.DeepClone(),
                ["params"] = line.Record["params"]?.DeepClone() ?? new JObject(),
                ["timestamp_micros"] = line.Record["timestamp_micros"]?.DeepClone(),
            });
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
        var address = target.Resolve(Path) + "?api_secret=" + Uri.EscapeDataString(target.Key) + "&firebase_app_id=" + Uri.EscapeDataString(firebaseAppId);
        using var request = new HttpRequestMessage(HttpMethod.Post, address)
        {
            Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json"),
        };
        var (result, _) = await DeliveryHttp.PostAsync(client, request, target, cancel).ConfigureAwait(false);
        return result;
    }

    private static string ToAppInstanceId(string deviceId) =>
        Guid.TryParse(deviceId, out var guid)
            ? guid.ToString("N")
            : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)).AsSpan(0, 16));
}
