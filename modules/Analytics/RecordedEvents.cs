using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Common;
using Sdks.Firebase;

namespace QModules.Analytics;

/// <summary>
/// What the services' outboxes hold about the player, read from the files through each SDK's own reader,
/// so that how an outbox is kept stays the SDK's business.
/// </summary>
public static class RecordedEvents
{
    /// <summary>Every event in the outboxes and their sent copies, oldest first (by the time each was logged).</summary>
    public static IReadOnlyList<RecordedEvent> ReadAll()
    {
        var amplitude = AmplitudeClient.Instance;
        var all = new List<RecordedEvent>();
        all.AddRange(amplitude.ReadSent().Select(line => FromAmplitude(line, sent: true)));
        all.AddRange(amplitude.ReadOutbox().Select(line => FromAmplitude(line, sent: false)));
        all.AddRange(FirebaseAnalytics.ReadOutbox().Select(FromFirebase));
        all.AddRange(AdjustSdk.ReadOutbox().Select(FromAdjust));
        // A stable sort: events of one millisecond keep their order within a file.
        return [.. all.OrderBy(static recorded => recorded.timeUtc)];
    }

    /// <summary>The newest <paramref name="count"/> events, oldest first.</summary>
    public static IReadOnlyList<RecordedEvent> ReadLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var all = ReadAll();
        return [.. all.Skip(Math.Max(0, all.Count - count))];
    }

    /// <summary>Every file of the outboxes and the sent copy (marks and rotated files too), whether or not it exists.</summary>
    public static IReadOnlyList<string> FilePaths() =>
        [.. new[] { AmplitudeClient.Instance.OutboxPath, AmplitudeClient.Instance.SentPath, FirebaseAnalytics.OutboxPath, AdjustSdk.OutboxPath }.SelectMany(OutboxFile.FilesOf)];

    private static RecordedEvent FromAmplitude(AmplitudeEvent logged, bool sent)
    {
        var properties = logged.EventProperties.ToList();
        if (logged.Revenue is { } revenue)
        {
            properties.Add(new("productId", revenue.ProductId));
            properties.Add(new("quantity", revenue.Quantity));
            properties.Add(new("price", revenue.Price));
        }
        return new RecordedEvent("Amplitude", logged.EventType, FromUnixMilliseconds(logged.Time), properties, sent);
    }

    private static RecordedEvent FromFirebase(FirebaseEvent logged) =>
        new("Firebase", logged.Name, FromUnixMilliseconds(logged.TimestampMicros / 1000),
            [.. logged.Parameters.Select(static parameter => new KeyValuePair<string, object?>(parameter.Name, parameter.Value))], sent: false);

    private static RecordedEvent FromAdjust(AdjustTrackedEvent logged)
    {
        var properties = logged.CallbackParameters.Select(static pair => new KeyValuePair<string, object?>(pair.Key, pair.Value)).ToList();
        if (logged.Revenue is { } revenue)
        {
            properties.Add(new("revenue", revenue));
            properties.Add(new("currency", logged.Currency));
        }
        return new RecordedEvent("Adjust", logged.EventToken, FromUnixMilliseconds(logged.CreatedAt), properties, sent: false);
    }

    private static DateTime FromUnixMilliseconds(long milliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(milliseconds, DateTimeOffset.MinValue.ToUnixTimeMilliseconds(), DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())).UtcDateTime;
}
