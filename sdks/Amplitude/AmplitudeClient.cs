using Engine.Collections;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Amplitude;

/// <summary>
/// Desktop stand-in of the Amplitude client. Logged events are kept in the outbox (written at the end of the frame,
/// "outbox/amplitude.jsonl" in the data folder) until <see cref="UploadEvents"/> moves them to the sent log
/// ("outbox/amplitude-sent.jsonl"); the outbox left by an earlier process is picked up as it is. The last
/// events logged are also kept in memory (<see cref="RecentEvents"/>). With delivery started
/// (<see cref="StartDelivery"/>) the outbox goes to the service instead, and an upload asks for a round of sending.
/// </summary>
public sealed class AmplitudeClient
{
    public const string OutboxFileName = "amplitude.jsonl";
    public const string SentFileName = "amplitude-sent.jsonl";

    /// <summary>The event type of the events that <see cref="LogRevenue"/> logs.</summary>
    public const string RevenueEventType = "revenue_amount";

    private const string LogPrefix = "[Amplitude] ";

    private static AmplitudeClient? s_instance;

    private readonly Lock _lock = new();
    private readonly OutboxFile _outbox = new(OutboxFileName);
    // Grows by every upload: kept to the log file's size, the older part in one previous file.
    private readonly OutboxFile _sent = new(SentFileName, FileLogSink.DefaultMaxBytes);
    private readonly OrderedDictionary<string, object?> _userProperties = [];
    private readonly OrderedDictionary<string, bool> _trackingOptions = [];
    private readonly RecentList<AmplitudeEvent> _recent = new(StandIns.RecentCapacity);
    private long _sessionId = -1;
    private OutboxSender? _delivery;

    /// <summary>The process's default client.</summary>
    public static AmplitudeClient Instance
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance is null)
            {
                Interlocked.CompareExchange(ref s_instance, new AmplitudeClient(), null);
                instance = s_instance!;
            }
            return instance;
        }
    }

    /// <summary>The client's own info lines in the console log.</summary>
    public bool LoggingEnabled { get; set; }

    public bool IsInitialized { get; private set; }

    public string? ApiKey { get; private set; }

    public string? UserId { get; private set; }

    public IReadOnlyDictionary<string, bool> TrackingOptions
    {
        get
        {
            lock (_lock)
            {
                return new OrderedDictionary<string, bool>(_trackingOptions);
            }
        }
    }

    public IReadOnlyDictionary<string, object?> UserProperties
    {
        get
        {
            lock (_lock)
            {
                return new OrderedDictionary<string, object?>(_userProperties);
            }
        }
    }

    /// <summary>The last events and revenues logged in this process, oldest first.</summary>
    public IReadOnlyList<AmplitudeEvent> RecentEvents => _recent.Snapshot();

    public string OutboxPath => _outbox.Path;

    /// <summary>The sender of the outbox to the service, or null while the outbox stays on this machine.</summary>
    public OutboxSender? Delivery => Volatile.Read(ref _delivery);

    public string SentPath => _sent.Path;

    /// <summary>Starts the client. An empty key is accepted as given (an upload would be refused by the service).</summary>
    public void Init(string? apiKey)
    {
        ApiKey = apiKey ?? string.Empty;
        // One session per run: the service groups a run's events by its start.
        _sessionId = Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds();
        IsInitialized = true;
        if (string.IsNullOrWhiteSpace(apiKey))
        {
            ConsoleLog.Warning(LogPrefix + "Started with an empty API key.");
        }
        if (LoggingEnabled)
        {
            Info($"Started; {_outbox.CountWaiting()} event(s) waiting in the outbox.");
        }
    }

    /// <summary>Sets the user id that later events carry; null or empty clears it.</summary>
    public void SetUserId(string? userId)
    {
        UserId = string.IsNullOrEmpty(userId) ? null : userId;
        Info($"User id: {UserId ?? "(none)"}");
    }

    /// <summary>Replaces the tracking options (option name to switch, e.g. "disableCity" = true).</summary>
    public void SetTrackingOptions(IEnumerable<KeyValuePair<string, bool>> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (_lock)
        {
            _trackingOptions.Clear();
            foreach (var (key, value) in options)
            {
                _trackingOptions[key] = value;
            }
        }
    }

    public void ClearUserProperties()
    {
        lock (_lock)
        {
            _userProperties.Clear();
        }
    }

    /// <summary>Sets the given user properties, keeping the others; the values are copied.</summary>
    public void SetUserProperties(IEnumerable<KeyValuePair<string, object?>> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        lock (_lock)
        {
            foreach (var (key, value) in properties)
            {
                _userProperties[key] = value;
            }
        }
    }

    /// <summary>
    /// Logs an event with the user properties current now; it reaches the outbox file at the end of the
    /// frame. The properties are copied, so the caller may reuse its dictionary at once.
    /// </summary>
    public void LogEvent(string eventType, IEnumerable<KeyValuePair<string, object?>>? eventProperties = null)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        var properties = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in eventProperties ?? [])
        {
            properties[key] = value;
        }
        Log(eventType, properties, null);
    }

    /// <summary>Logs a revenue event: <paramref name="quantity"/> of <paramref name="productId"/> at <paramref name="price"/> each.</summary>
    public void LogRevenue(string productId, int quantity, double price)
    {
        ArgumentNullException.ThrowIfNull(productId);
        Log(RevenueEventType, new OrderedDictionary<string, object?>(), new AmplitudeRevenue(productId, quantity, price));
    }

    /// <summary>
    /// Sends the outbox to <paramref name="target"/> from now on, on a worker thread, while
    /// <paramref name="consent"/> allows; the IP address is offered only while IP tracking is on.
    /// </summary>
    public OutboxSender StartDelivery(HttpClient client, DeliveryTarget target, ConsentGate consent, SenderOptions? options = null)
    {
        var transport = new AmplitudeTransport(client, target, () => !TrackingOptions.GetValueOrDefault("disableIPAddress"));
        var sender = OutboxSender.Start(_outbox, transport, consent, options);
        Volatile.Write(ref _delivery, sender);
        return sender;
    }

    /// <summary>
    /// With delivery started, asks for a round of sending. Otherwise moves every readable outbox line to the
    /// sent log, streaming, so that a long outbox costs no memory.
    /// NOTE: the lines reach the sent log before the outbox is emptied, so a crash in between repeats them in
    /// the sent log with the same insert id (which the service de-duplicates) rather than losing them.
    /// </summary>
    public void UploadEvents()
    {
        if (!IsInitialized)
        {
            ConsoleLog.Warning(LogPrefix + "UploadEvents before Init; nothing uploaded.");
            return;
        }
        if (Delivery is { } delivery)
        {
            delivery.Flush();
            return;
        }
        int count;
        lock (_lock)
        {
            try
            {
                count = _outbox.MoveTo(_sent);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // The outbox keeps its lines for the next upload.
                ConsoleLog.Warning(LogPrefix + $"Upload failed: {exception.Message}");
                return;
            }
        }
        Info($"Uploaded {count} event(s).");
    }

    /// <summary>The events waiting for upload, read from the outbox file.</summary>
    public IReadOnlyList<AmplitudeEvent> ReadOutbox() => ReadFile(_outbox);

    /// <summary>The events uploaded so far, read from the sent log.</summary>
    public IReadOnlyList<AmplitudeEvent> ReadSent() => ReadFile(_sent);

    /// <summary>Forgets the default client, as a new process would. For tests (see <see cref="StandIns"/>).</summary>
    internal static void ResetDefault() => Volatile.Write(ref s_instance, null);

    private void Log(string eventType, OrderedDictionary<string, object?> eventProperties, AmplitudeRevenue? revenue)
    {
        if (!IsInitialized)
        {
            ConsoleLog.Warning(LogPrefix + $"{eventType} logged before Init; dropped.");
            return;
        }
        lock (_lock)
        {
            var logged = new AmplitudeEvent(
                eventType,
                UserId,
                AppFacts.Device.DeviceId,
                Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds(),
                Guid.NewGuid().ToString("N"),
                eventProperties,
                new OrderedDictionary<string, object?>(_userProperties),
                revenue,
                _sessionId);
            _outbox.AppendLine(AmplitudeEventJson.ToLine(logged));
            _recent.Add(logged);
        }
        Info($"Logged {eventType}.");
    }

    private static AmplitudeEvent[] ReadFile(OutboxFile file) =>
        file.Read().Select(line => AmplitudeEventJson.FromJson(line.Record)).ToArray();

    private void Info(string text)
    {
        if (LoggingEnabled)
        {
            ConsoleLog.Info(LogPrefix + text);
        }
    }
}
