using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Sdks.Delivery;

/// <summary>The HTTP client the transports share, and the reading of the answer classes all three services use.</summary>
public static class DeliveryHttp
{
    /// <summary>What a 429 without a Retry-After waits.</summary>
    public static readonly TimeSpan DefaultThrottleWait = TimeSpan.FromSeconds(30);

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
            AutomaticDecompression = DecompressionMethods.All,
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
        using var response = await client.SendAsync(request, cancel).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return (Classify(response, body, target), body);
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
        if (header?.Delta is { } delta)
        {
            return delta;
        }
        if (header?.Date is { } date)
        {
            var wait = date - Engine.Timing.Clock.Provider.GetUtcNow();
            return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
        }
        return null;
    }
}
