using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Sdks.Common;

namespace Sdks.Amplitude;

/// <summary>
/// The outbox form of an event: the member names of Amplitude's HTTP upload API, so that a line can be
/// uploaded as it stands.
/// </summary>
internal static class AmplitudeEventJson
{
    /// <summary>
    /// The outbox line of <paramref name="logged"/>: compact JSON written straight to text, with no tree
    /// of tokens on the way, since this runs for every event on the main thread.
    /// </summary>
    public static string ToLine(AmplitudeEvent logged)
    {
        using var text = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            writer.WriteStartObject();
            writer.WritePropertyName("event_type");
            writer.WriteValue(logged.EventType);
            // The upload API rejects an empty user id; without one the device id identifies the user.
            if (!string.IsNullOrEmpty(logged.UserId))
            {
                writer.WritePropertyName("user_id");
                writer.WriteValue(logged.UserId);
            }
            writer.WritePropertyName("device_id");
            writer.WriteValue(logged.DeviceId);
            writer.WritePropertyName("time");
            writer.WriteValue(logged.Time);
            writer.WritePropertyName("session_id");
            writer.WriteValue(logged.SessionId);
            writer.WritePropertyName("event_properties");
            JsonValues.WriteObject(writer, logged.EventProperties);
            writer.WritePropertyName("user_properties");
            JsonValues.WriteObject(writer, logged.UserProperties);
            writer.WritePropertyName("insert_id");
            writer.WriteValue(logged.InsertId);
            if (logged.Revenue is { } revenue)
            {
                writer.WritePropertyName("productId");
                writer.WriteValue(revenue.ProductId);
                writer.WritePropertyName("quantity");
                writer.WriteValue(revenue.Quantity);
                writer.WritePropertyName("price");
                writer.WriteValue(revenue.Price);
                writer.WritePropertyName("revenue");
                writer.WriteValue(revenue.Amount);
            }
            writer.WriteEndObject();
        }
        return text.ToString();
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
