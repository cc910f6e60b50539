/*
 * Checks one event, in the form it would be sent, against fixed limits, and measures its size.
 * FirebaseTransport.Refusal calls Breach first and, when that returns null, compares ByteCount
 * with the body limit. Breach tests the event name, the parameter count, each parameter and then
 * the age, and returns at the first fault, so a text names one fault even when there are several.
 * NameFault serves event and parameter names alike, with a different prefix list for each. Nothing
 * here changes after start-up, and the time is passed in by the caller.
 */
using System.Text;
using Newtonsoft.Json.Linq;

namespace Sdks.Firebase;

/// <summary>
/// The Measurement Protocol's limits on one event, checked before sending: the service answers 2xx to
/// anything and silently drops what breaks them, so nothing else would ever tell. From Google's
/// "Send Measurement Protocol events to Google Analytics" (its "Limitations" and "Reserved names") and
/// "Event collection limits".
/// </summary>
internal static class MeasurementLimits
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxValueLength = 100;
    /// <summary>
    /// 133,120 bytes. FirebaseTransport also takes this as its batch limit, so changing it changes
    /// how batches are split.
    /// </summary>
    public const int MaxBodyBytes = 130 * 1024;

    /// <summary>How far back an event's time may lie.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromHours(72);

    private static readonly HashSet<string> s_reservedEventNames = new(StringComparer.Ordinal)
    {
        "ad_activeview", "ad_click", "ad_exposure", "ad_impression", "ad_query", "ad_reward", "adunit_exposure",
        "app_background", "app_clear_data", "app_exception", "app_install", "app_remove", "app_store_refund",
        "app_store_subscription_cancel", "app_store_subscription_convert", "app_store_subscription_renew",
        "app_update", "app_upgrade", "dynamic_link_app_open", "dynamic_link_app_update", "dynamic_link_first_open",
        "error", "first_open", "first_visit", "in_app_purchase", "notification_dismiss", "notification_foreground",
        "notification_open", "notification_receive", "os_update", "screen_view", "session_start",
        "session_start_with_rollout", "user_engagement",
    };

    private static readonly string[] s_reservedEventPrefixes = ["_", "firebase_", "ga_", "google_", "gtag."];
    /// <summary>
    /// "gtag." is not needed here: NameFault's character rule already refuses a parameter name with
    /// a dot.
    /// </summary>
    private static readonly string[] s_reservedParameterPrefixes = ["_", "firebase_", "ga_", "google_"];

    /// <summary>Which limit the sent form of an event breaks, or null.</summary>
    public static string? Breach(JObject sentEvent, DateTimeOffset now)
    {
        var name = (string?)sentEvent["name"] ?? string.Empty;
        if (NameFault(name, s_reservedEventPrefixes) is { } nameFault)
        {
            return $"event name \"{Shorten(name)}\" {nameFault}";
        }
        // Whole names, case-sensitive: "error" is refused, "Error" and "error_shown" pass.
        if (s_reservedEventNames.Contains(name))
        {
            return $"event name \"{name}\" is reserved";
        }
        var parameters = sentEvent["params"] as JObject ?? [];
        // The sent form includes session_id and engagement_time_msec, so an event with both added
        // has room for 23 parameters of its own.
        if (parameters.Count > MaxParameters)
        {
            return $"{name} has {parameters.Count} parameters, more than {MaxParameters}";
        }
        foreach (var parameter in parameters.Properties())
        {
            if (NameFault(parameter.Name, s_reservedParameterPrefixes) is { } parameterFault)
            {
                return $"{name}: parameter name \"{Shorten(parameter.Name)}\" {parameterFault}";
            }
            if (parameter.Value is JValue { Type: JTokenType.String } text && ((string)text!).Length > MaxValueLength)
            {
                return $"{name}: the value of {parameter.Name} is longer than {MaxValueLength} characters";
            }
        }
        // Microseconds become milliseconds first. An event exactly 72 hours old passes, as does
        // one with no time or a time ahead of now.
        if ((long?)sentEvent["timestamp_micros"] is { } micros && now - DateTimeOffset.FromUnixTimeMilliseconds(micros / 1000) > MaxAge)
        {
            return $"{name} is older than {MaxAge.TotalHours:0} hours";
        }
        return null;
    }

    /// <summary>
    /// Counts the compact form that SendAsync sends, in bytes: "é" counts as two.
    /// </summary>
    public static int ByteCount(JToken json) => Encoding.UTF8.GetByteCount(json.ToString(Newtonsoft.Json.Formatting.None));

    private static string? NameFault(string name, string[] reservedPrefixes)
    {
        if (name.Length == 0)
        {
            return "is empty";
        }
        if (name.Length > MaxNameLength)
        {
            return $"is longer than {MaxNameLength} characters";
        }
        if (reservedPrefixes.FirstOrDefault(prefix => name.StartsWith(prefix, StringComparison.Ordinal)) is { } prefix)
        {
            return $"starts with the reserved \"{prefix}\"";
        }
        // The empty check above must stay first, since name[0] would throw on an empty name.
        if (!char.IsAsciiLetter(name[0]) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            return "must start with a letter and hold only letters, digits and underscores";
        }
        return null;
    }

    /// <summary>
    /// Names up to 50 characters are shown whole; one of 60 becomes its first 50 and "...".
    /// </summary>
    private static string Shorten(string name) => name.Length > MaxNameLength + 10 ? name[..(MaxNameLength + 10)] + "..." : name;
}
