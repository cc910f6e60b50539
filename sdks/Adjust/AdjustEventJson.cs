/*
 * Turns a tracked event into the JSON record that AdjustSdk.TrackEvent appends to the outbox, and
 * back again for ReadOutbox. AdjustTransport reads the same keys from that record, so a renamed
 * key must change there too.
 */
using Newtonsoft.Json.Linq;

namespace Sdks.Adjust;

/// <summary>The outbox form of a tracked event.</summary>
internal static class AdjustEventJson
{
    public static JObject ToJson(AdjustTrackedEvent tracked, AdjustConfig config)
    {
        var json = new JObject
        {
            ["app_token"] = config.AppToken,
            ["environment"] = config.Environment == AdjustEnvironment.Production ? "production" : "sandbox",
            ["event_token"] = tracked.EventToken,
        };
        // A revenue of 0 is still written; only null leaves out both keys, and AdjustTransport
        // then sends neither.
        if (tracked.Revenue is { } revenue)
        {
            json["revenue"] = revenue;
            json["currency"] = tracked.Currency;
        }
        if (tracked.TransactionId is not null)
        {
            json["transaction_id"] = tracked.TransactionId;
        }
        var parameters = new JObject();
        foreach (var (key, value) in tracked.CallbackParameters)
        {
            parameters[key] = value;
        }
        json["callback_params"] = parameters;
        json["created_at"] = tracked.CreatedAt;
        return json;
    }

    public static AdjustTrackedEvent FromJson(JObject json)
    {
        var parameters = json["callback_params"] is JObject members
            ? members.Properties().Select(member => KeyValuePair.Create(member.Name, (string?)member.Value ?? string.Empty)).ToArray()
            : [];
        // TrackEvent appends only after Start, so a record read back counts as Sent. A missing
        // created_at becomes 0, a missing revenue stays null.
        return new AdjustTrackedEvent(
            (string?)json["event_token"] ?? string.Empty,
            (double?)json["revenue"],
            (string?)json["currency"],
            (string?)json["transaction_id"],
            parameters,
            Sent: true,
            (long?)json["created_at"] ?? 0);
    }
}
