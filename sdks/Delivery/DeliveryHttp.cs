using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Sdks.Delivery;

/// <summary>The HTTP client the transports share, and the reading of the answer classes all three services use.</summary>
public static class DeliveryHttp
{
    /// <summary>What a 429 without a Retry-After waits.</summary>
    public static readonly TimeSpan DefaultThrottleWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The most of an answer's body that is read. The services answer in a few hundred bytes; the rest of a
    /// longer answer is left unread and the connection dropped, so an answer cannot fill the memory.
    /// </summary>
    public const int MaxAnswerBytes = 64 * 1024;

    private const int MaxReasonLength = 300;

    /// <summary>
    /// A client whose requests never time out by themselves: the sender's resilience pipeline bounds each
    /// attempt, so a timeout is one of its retry classes rather than a cancellation.
    /// </summary>
    public static HttpClient CreateClient(TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            // DNS changes of the services reach a long-running game.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // NOTE: no automatic decompression: a small compressed answer could unpack to gigabytes, and the
            // services answer in plain JSON or text.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Posts <paramref name="request"/> and classifies the answer. A 400's body becomes the reason, for the
    /// transport to read further; any echo of the key is hidden.
    /// </summary>
    public static async Task<(SendResult Result, string Body)> PostAsync(HttpClient client, HttpRequestMessage request, DeliveryTarget target, CancellationToken cancel)
    {
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var body = await ReadAnswerAsync(response.Content, cancel).ConfigureAwait(false);
        return (Classify(response, body, target), body);
    }

    /// <summary>The answer's text, at most <see cref="MaxAnswerBytes"/> of it.</summary>
    private static async Task<string> ReadAnswerAsync(HttpContent content, CancellationToken cancel)
    {
        var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[MaxAnswerBytes];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
            {
                length += read;
            }
            return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
        }
    }

    /// <summary>The class of an answer by its status.</summary>
    public static SendResult Classify(HttpResponseMessage response, string body, DeliveryTarget target)
    {
        var status = (int)response.StatusCode;
        var reason = target.Redact(Reason(response, body));
        return status switch
        {
            >= 200 and < 300 => SendResult.Accepted,
            401 or 403 => new SendResult(SendOutcome.BadKey, reason),
            413 => new SendResult(SendOutcome.TooLarge, reason),
            429 => new SendResult(SendOutcome.Throttled, reason) { RetryAfter = RetryAfter(response.Headers.RetryAfter) },
            408 or >= 500 => new SendResult(SendOutcome.Transient, reason),
            // The documented answer to events the service cannot take: sending them again gets the same one.
            400 or 422 => new SendResult(SendOutcome.Rejected, reason),
            _ => new SendResult(SendOutcome.WrongEndpoint, reason),
        };
    }

    private static string Reason(HttpResponseMessage response, string body)
    {
        var text = body.ReplaceLineEndings(" ").Trim();
        if (text.Length > MaxReasonLength)
        {
            text = text[..MaxReasonLength] + "...";
        }
        var status = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
        return text.Length == 0 ? status : status + " " + text;
    }

    private static TimeSpan? RetryAfter(RetryConditionHeaderValue? header)
    {
        var wait = header?.Delta ?? header?.Date - Engine.Timing.Clock.Provider.GetUtcNow();
        // Nothing to wait (0, or a date gone by) is read as no wait given: the sender then waits its default.
        return wait > TimeSpan.Zero ? wait : null;
    }
}
