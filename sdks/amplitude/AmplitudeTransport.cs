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
/// allows personalised ads and IP tracking is on.
/// </summary>
public sealed class AmplitudeTransport(HttpClient client, DeliveryTarget target, Func<bool> ipTracked) : IServiceTransport
{
    public const string Path = "2/httpapi";

    public string ServiceName => "Amplitude";

    public int MaxBatchEvents => 10;

    public int MaxBatchBytes => 1_000_000;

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
        return result.Outcome == SendOutcome.Rejected ? result with { Invalid = InvalidEvents(answer) } : result;
    }

    /// <summary>
    /// The positions a 400 names under its "events_with_..." members (each a field name to a list of
    /// positions); none when the whole request was refused.
    /// </summary>
    internal static int[] InvalidEvents(string answer)
    {
        JObject? json;
        try
        {
            json = JsonConvert.DeserializeObject<JToken>(answer) as JObject;
        }
        catch (JsonException)
        {
            return [];
        }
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
