using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Adjust;

/// <summary>
/// Adjust's server-to-server API, the way its S2S pages lay out for an app without the SDK: one session a
/// run (<c>POST {endpoint}/session</c>, "S2S Session API": sessions are what attribution is built on, and the
/// service knows no device before one), then each event (<c>POST {endpoint}/event</c>), form-encoded, with
/// the key as the bearer token. The event goes by the dashboard's event token for its name, from
/// <paramref name="eventTokens"/> ("S2S events": <c>event_token</c> is the token the dashboard shows); an event
/// whose name has none is not sent. A desktop has no advertising identifier: the game's own kept UUID goes as
/// <c>web_uuid</c>, the identifier the S2S API lists for an installation that makes and keeps its own id.
/// The per-device answers (404 "Device not found", 451 "Device is opted out") refuse that event, not the key.
/// </summary>
public sealed class AdjustTransport(HttpClient client, DeliveryTarget target, string deviceId, IReadOnlyDictionary<string, string> eventTokens) : IServiceTransport
{
    public const string Path = "event";
    public const string SessionPath = "session";

    private bool _sessionSent;

    public string ServiceName => "Adjust";

    public int MaxBatchEvents => 1;

    public int MaxBatchBytes => 64 * 1024;

    /// <summary>The <c>web_uuid</c> sent: the device id as a lower-case UUID, or a UUID made from it.</summary>
    public string WebUuid { get; } = ToUuid(deviceId);

    public string? Refusal(OutboxLine line)
    {
        var name = (string?)line.Record["event_token"] ?? string.Empty;
        if (string.IsNullOrWhiteSpace((string?)line.Record["app_token"]))
        {
            return "the app token is empty (settings: adjustAndroidAppToken)";
        }
        return TokenFor(name) is null ? $"no event token for \"{name}\" (settings: adjustEventTokens)" : null;
    }

    public Task<SendResult> SendAsync(IReadOnlyList<OutboxLine> batch, DeliveryConsent consent, CancellationToken cancel) =>
        SendAsync(batch[0].Record, introduced: false, cancel);

    private async Task<SendResult> SendAsync(JObject tracked, bool introduced, CancellationToken cancel)
    {
        if (!_sessionSent)
        {
            var session = await PostAsync(SessionPath, SessionForm(tracked), cancel).ConfigureAwait(false);
            if (session.Outcome != SendOutcome.Accepted)
            {
                return session;
            }
            _sessionSent = true;
        }
        var result = await PostAsync(Path, EventForm(tracked), cancel).ConfigureAwait(false);
        if (result.Outcome == SendOutcome.WrongEndpoint && IsDeviceNotFound(result.Reason) && !introduced)
        {
            // The service does not know the device (yet, or any more): a new session introduces it, and the
            // event goes once more; still unknown after that, the event is refused.
            _sessionSent = false;
            return await SendAsync(tracked, introduced: true, cancel).ConfigureAwait(false);
        }
        return result.Outcome == SendOutcome.WrongEndpoint && IsDeviceAnswer(result.Reason) ? result with { Outcome = SendOutcome.Rejected } : result;
    }

    private static bool IsDeviceNotFound(string reason) =>
        reason.StartsWith("404", StringComparison.Ordinal) && reason.Contains("Device not found", StringComparison.OrdinalIgnoreCase);

    private static bool IsDeviceAnswer(string reason) => IsDeviceNotFound(reason) || reason.StartsWith("451", StringComparison.Ordinal);

    private async Task<SendResult> PostAsync(string path, List<KeyValuePair<string, string>> form, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, target.Resolve(path))
        {
            Content = new FormUrlEncodedContent(form),
        };
        request.Headers.Authorization = new("Bearer", target.Key);
        var (result, _) = await DeliveryHttp.PostAsync(client, request, target, cancel).ConfigureAwait(false);
        return result;
    }

    private string? TokenFor(string name) => eventTokens.TryGetValue(name, out var token) && !string.IsNullOrWhiteSpace(token) ? token.Trim() : null;

    private List<KeyValuePair<string, string>> SessionForm(JObject tracked) =>
    [
        new("s2s", "1"),
        new("app_token", (string?)tracked["app_token"] ?? string.Empty),
        new("web_uuid", WebUuid),
        new("external_device_id", deviceId),
        new("created_at_unix", CreatedAtUnix(tracked)),
        new("environment", (string?)tracked["environment"] ?? "sandbox"),
    ];

    private List<KeyValuePair<string, string>> EventForm(JObject tracked)
    {
        var form = SessionForm(tracked);
        form.Insert(2, new("event_token", TokenFor((string?)tracked["event_token"] ?? string.Empty) ?? string.Empty));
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

    private static string CreatedAtUnix(JObject tracked) =>
        (((long?)tracked["created_at"] ?? 0) / 1000).ToString(CultureInfo.InvariantCulture);

    private static string ToUuid(string deviceId) =>
        Guid.TryParse(deviceId, out var guid)
            ? guid.ToString("D")
            : new Guid(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)).AsSpan(0, 16)).ToString("D");
}
