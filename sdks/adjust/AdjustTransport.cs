using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Adjust;

/// <summary>
/// Adjust's server-to-server events: <c>POST {endpoint}/event</c>, form-encoded, one event a request, with
/// the key as the bearer token. A desktop has no advertising identifier: the device is named by the game's
/// own device id as the external device id. Events go one after the other, so each event token's events
/// arrive in time order.
/// </summary>
public sealed class AdjustTransport(HttpClient client, DeliveryTarget target, string deviceId) : IServiceTransport
{
    public const string Path = "event";

    public string ServiceName => "Adjust";

    public int MaxBatchEvents => 1;

    public int MaxBatchBytes => 64 * 1024;

    public async Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, target.Resolve(Path))
        {
            Content = new FormUrlEncodedContent(Form(batch[0].Record)),
        };
        request.Headers.Authorization = new("Bearer", target.Key);
        var (result, _) = await DeliveryHttp.PostAsync(client, request, target, cancel).ConfigureAwait(false);
        return result;
    }

    private List<KeyValuePair<string, string>> Form(JObject tracked)
    {
        var createdAt = (long?)tracked["created_at"] ?? 0;
        var form = new List<KeyValuePair<string, string>>
        {
            new("s2s", "1"),
            new("app_token", (string?)tracked["app_token"] ?? string.Empty),
            new("event_token", (string?)tracked["event_token"] ?? string.Empty),
            new("created_at_unix", (createdAt / 1000).ToString(CultureInfo.InvariantCulture)),
            new("external_device_id", deviceId),
            new("environment", (string?)tracked["environment"] ?? "sandbox"),
        };
        if (tracked["callback_params"] is JObject { Count: > 0 } parameters)
        {
            form.Add(new("callback_params", parameters.ToString(Formatting.None)));
        }
        if (tracked["revenue"] is JValue { Type: JTokenType.Float or JTokenType.Integer } revenue)
        {
            form.Add(new("revenue", ((double)revenue).ToString("R", CultureInfo.InvariantCulture)));
            form.Add(new("currency", (string?)tracked["currency"] ?? string.Empty));
        }
        return form;
    }
}
