using Engine.Collections;
using Engine.Timing;
using Newtonsoft.Json.Linq;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Firebase;

/// <summary>
/// Desktop stand-in of Firebase Analytics: each logged event is written to "outbox/firebase.jsonl" in the data
/// folder (at the end of the frame, see <see cref="OutboxFile"/>) and kept in <see cref="RecentEvents"/>. Each
/// line notes the run's session (its first event's time in seconds) and the engagement time since the run's
/// previous event, which the Measurement Protocol's reports need.
/// </summary>
public static class FirebaseAnalytics
{
    public const string OutboxFileName = "firebase.jsonl";

    private static OutboxFile s_outbox = new(OutboxFileName);
    private static readonly RecentList<FirebaseEvent> s_recent = new(StandIns.RecentCapacity);
    private static OutboxSender? s_sender;
    private static readonly Lock s_sessionLock = new();
    private static long s_sessionId;
    private static long s_lastEventMillis;

    public static IReadOnlyList<FirebaseEvent> RecentEvents => s_recent.Snapshot();

    public static string OutboxPath => s_outbox.Path;

    /// <summary>The sender of the outbox to the service, or null while the outbox stays on this machine.</summary>
    public static OutboxSender? Delivery => Volatile.Read(ref s_sender);

    /// <summary>Sends the outbox to <paramref name="target"/> from now on, on a worker thread, while <paramref name="consent"/> allows.</summary>
    public static OutboxSender StartDelivery(HttpClient client, DeliveryTarget target, string firebaseAppId, string deviceId, ConsentGate consent, SenderOptions? options = null)
    {
        var sender = OutboxSender.Start(s_outbox, new FirebaseTransport(client, target, firebaseAppId, deviceId), consent, options);
        Volatile.Write(ref s_sender, sender);
        return sender;
    }

    public static void LogEvent(string name, params FirebaseParameter[]? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var logged = new FirebaseEvent(
            name,
            parameters is null ? [] : (FirebaseParameter[])parameters.Clone(),
            Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds() * 1000);
        var line = ToJson(logged);
        lock (s_sessionLock)
        {
            var millis = logged.TimestampMicros / 1000;
            if (s_sessionId == 0)
            {
                s_sessionId = millis / 1000;
                s_lastEventMillis = millis;
            }
            line["session_id"] = s_sessionId;
            line["engagement_time_msec"] = Math.Max(1, millis - s_lastEventMillis);
            s_lastEventMillis = millis;
            s_outbox.Append(line);
        }
        s_recent.Add(logged);
    }

    /// <summary>Every event logged so far, read from the outbox file.</summary>
    public static IReadOnlyList<FirebaseEvent> ReadOutbox() => s_outbox.Read().Select(line => FromJson(line.Record)).ToArray();

    internal static void Reset()
    {
        s_recent.Clear();
        Volatile.Write(ref s_sender, null);
        // A fresh process's outbox: one that failed to write before (a data folder since removed) would not
        // log its next failure.
        s_outbox = new OutboxFile(OutboxFileName);
        lock (s_sessionLock)
        {
            s_sessionId = 0;
            s_lastEventMillis = 0;
        }
    }

    private static JObject ToJson(FirebaseEvent logged)
    {
        var parameters = new JObject();
        foreach (var parameter in logged.Parameters)
        {
            parameters[parameter.Name] = parameter.IsDouble ? new JValue(parameter.DoubleValue!.Value) : new JValue(parameter.StringValue);
        }
        return new JObject
        {
            ["name"] = logged.Name,
            ["params"] = parameters,
            ["timestamp_micros"] = logged.TimestampMicros,
        };
    }

    private static FirebaseEvent FromJson(JObject json)
    {
        var parameters = new List<FirebaseParameter>();
        if (json["params"] is JObject members)
        {
            foreach (var member in members.Properties())
            {
                var value = member.Value;
                parameters.Add(value.Type is JTokenType.Float or JTokenType.Integer
                    ? new FirebaseParameter(member.Name, (double)value)
                    : new FirebaseParameter(member.Name, (string?)value ?? string.Empty));
            }
        }
        return new FirebaseEvent((string?)json["name"] ?? string.Empty, parameters, (long?)json["timestamp_micros"] ?? 0);
    }
}
