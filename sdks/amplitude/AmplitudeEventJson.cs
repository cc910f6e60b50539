using Newtonsoft.Json.Linq;
using Sdks.Common;

namespace Sdks.Amplitude;

/// <summary>
/// The outbox form of an event: the member names of Amplitude's HTTP upload API, so that a line can be
/// uploaded as it stands.
/// </summary>
internal static class AmplitudeEventJson
{
    public static JObject ToJson(AmplitudeEvent logged)
    {
        var json = new JObject { ["event_type"] = logged.EventType };
        // The upload API rejects an empty user id; without one the device id identifies the user.
        if (!string.IsNullOrEmpty(logged.UserId))
        {
            json["user_id"] = logged.UserId;
        }
        json["device_id"] = logged.DeviceId;
        json["time"] = logged.Time;
        json["session_id"] = logged.SessionId;
        json["event_properties"] = JsonValues.ToObject(logged.EventProperties);
        json["user_properties"] = JsonValues.ToObject(logged.UserProperties);
        json["insert_id"] = logged.InsertId;
        if (logged.Revenue is { } revenue)
        {
            json["productId"] = revenue.ProductId;
            json["quantity"] = revenue.Quantity;
            json["price"] = revenue.Price;
            json["revenue"] = revenue.Amount;
        }
        return json;
    }

    public static AmplitudeEvent FromJson(JObject json)
    {
        AmplitudeRevenue? revenue = null;
        if (json["price"] is JValue price)
        {
            revenue = new AmplitudeRevenue(
                (string?)json["productId"] ?? string.Empty,
                (int?)json["quantity"] ?? 1,
                (double)price);
        }
        return new AmplitudeEvent(
            (string?)json["event_type"] ?? string.Empty,
            (string?)json["user_id"],
            (string?)json["device_id"] ?? string.Empty,
            (long?)json["time"] ?? 0,
            (string?)json["insert_id"] ?? string.Empty,
            JsonValues.ToDictionary(json["event_properties"]),
            JsonValues.ToDictionary(json["user_properties"]),
            revenue,
            (long?)json["session_id"] ?? -1);
    }
}
