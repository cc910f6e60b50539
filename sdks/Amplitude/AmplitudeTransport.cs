using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Amplitude;

/// <summary>
/// Amplitude's HTTP V2 API: <c>POST {endpoint}/2/httpapi</c> with the key and up to 10 events of the outbox
/// as they stand, each with its session id (-1 outside a session) and its insert id, which the service
/// de-duplicates on. The request address ("$remote" as ip) is offered for location only while the user
/// allows personalised ads and IP tracking is on. A backlog goes at most 30 events a second, the limit the
/// HTTP V2 API page sets for one device ("Upload limit"), past which the service throttles it.
/// </summary>
public sealed class AmplitudeTransport(HttpClient client, DeliveryTarget target, Func<bool> ipTracked) : IServiceTransport
{
    public const string Path = "2/httpapi";

    public string ServiceName => "Amplitude";

    public int MaxBatchEvents => 10;

    public int MaxBatchBytes => 1_000_000;

    public double? EventsPerSecond => 30;

    public async Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel)
    {
        var events = new JArray();
        var sendIp = consent.PersonalisedAds && ipTracked();
        foreach (var line in batch)
        {
            var sent = (JObject)line.Record.DeepClone();
            sent["session_id"] ??= -1L;
            if (sendIp)
            {
                sent["ip"] = "$remote";
            }
            events.Add(sent);
        }
        var body = new JObject { ["api_key"] = target.Key, ["events"] = events };
        using var request = new HttpRequestMessage(HttpMethod.Post, target.Resolve(Path))
        {
            Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json"),
        };
        var (result, answer) = await DeliveryHttp.PostAsync(client, request, target, cancel).ConfigureAwait(false);
        if (result.Outcome != SendOutcome.Rejected)
        {
            return result;
        }
        // The service answers a wrong key with a 400 whose error names it: that is the key's fault, not the
        // events', so it is handled as a 401 and the outbox stays (HTTP V2 API page: a 400's "error" says what was wrong).
        return IsKeyRefusal(answer) ? result with { Outcome = SendOutcome.BadKey } : result with { Invalid = InvalidEvents(answer) };
    }

    private static bool IsKeyRefusal(string answer) =>
        ReadObject(answer)?["error"] is JValue { Type: JTokenType.String } error
        && ((string)error!).Contains("api key", StringComparison.OrdinalIgnoreCase);

    private static JObject? ReadObject(string answer)
    {
        try
        {
            return JsonConvert.DeserializeObject<JToken>(answer) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The positions a 400 names under its "events_with_..." members (each a field name to a list of
    /// positions); none when the whole request was refused.
    /// </summary>
    internal static int[] InvalidEvents(string answer)
    {
        var json = ReadObject(answer);
        return json is null
            ? []
            : json.Properties()
                .Where(member => member.Name.StartsWith("events_with_", StringComparison.Ordinal) && member.Value is JObject)
                .SelectMany(member => ((JObject)member.Value).Properties())
                .SelectMany(field => field.Value is JArray positions ? positions.Where(p => p.Type == JTokenType.Integer).Select(p => (int)p) : [])
                .Distinct()
                .Order()
                .ToArray();
    }
}
