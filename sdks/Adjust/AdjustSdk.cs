using Engine.Collections;
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;
using Sdks.Common;
using Sdks.Delivery;

namespace Sdks.Adjust;

/// <summary>
/// Desktop stand-in of the attribution SDK. Tracked events are written to "outbox/adjust.jsonl" in the data
/// folder and kept in <see cref="RecentEvents"/>. On the first start of an installation it reports one
/// Organic attribution to the configuration's callback, from a worker thread, after
/// <see cref="AttributionDelay"/> (real time from <see cref="Clock.Provider"/>), and then notes that in the
/// preference store (<see cref="AttributionDeliveredKey"/>) so that later starts report nothing; a reset store
/// is a first install again. <see cref="ReportAttribution"/> reports a further one on request.
/// </summary>
public static class AdjustSdk
{
    public const string OutboxFileName = "adjust.jsonl";

    /// <summary>The stand-in's own key in the preference store: 1 once the install's first attribution was delivered.</summary>
    public const string AttributionDeliveredKey = "AdjustStandIn_AttributionDelivered";
    public static readonly TimeSpan DefaultAttributionDelay = TimeSpan.FromSeconds(2);

    private const string LogPrefix = "[Adjust] ";

    private static readonly Lock s_lock = new();
    // Serialises the callbacks: two reports never reach the app at the same time.
    private static readonly Lock s_deliveryLock = new();
    private static OutboxFile s_outbox = new(OutboxFileName);
    private static readonly RecentList<AdjustTrackedEvent> s_recentEvents = new(StandIns.RecentCapacity);
    private static readonly RecentList<AdjustAttribution> s_attributions = new(StandIns.RecentCapacity);
    private static AdjustConfig? s_config;
    private static CancellationTokenSource s_reports = new();
    private static Task s_lastDelivery = Task.CompletedTask;
    private static OutboxSender? s_sender;

    public static TimeSpan AttributionDelay { get; set; } = DefaultAttributionDelay;

    public static bool IsStarted => Volatile.Read(ref s_config) is not null;

    /// <summary>The configuration given to <see cref="Start"/>, or null before it.</summary>
    public static AdjustConfig? Config => Volatile.Read(ref s_config);

    /// <summary>The last events handed to <see cref="TrackEvent"/>, oldest first.</summary>
    public static IReadOnlyList<AdjustTrackedEvent> RecentEvents => s_recentEvents.Snapshot();

    /// <summary>The attributions reported in this process, as the callback received them.</summary>
    public static IReadOnlyList<AdjustAttribution> ReportedAttributions => s_attributions.Snapshot();

    /// <summary>Completes once the attribution report scheduled last has reached the callback; complete when none was.</summary>
    public static Task AttributionDelivery => Volatile.Read(ref s_lastDelivery);

    public static string OutboxPath => s_outbox.Path;

    /// <summary>The sender of the outbox to the service, or null while the outbox stays on this machine.</summary>
    public static OutboxSender? Delivery => Volatile.Read(ref s_sender);

    /// <summary>Sends the outbox to <paramref name="target"/> from now on, on a worker thread, while <paramref name="consent"/> allows.</summary>
    /// <param name="eventTokens">The dashboard's event token for each event name; events without one are not sent.</param>
    public static OutboxSender StartDelivery(HttpClient client, DeliveryTarget target, string deviceId, IReadOnlyDictionary<string, string> eventTokens, ConsentGate consent, SenderOptions? options = null)
    {
        var sender = OutboxSender.Start(s_outbox, new AdjustTransport(client, target, deviceId, eventTokens), consent, options);
        Volatile.Write(ref s_sender, sender);
        return sender;
    }

    /// <summary>Where an older version kept the delivered flag as a file; read once and removed.</summary>
    public static string LegacyAttributionMarkerPath => System.IO.Path.Combine(DataFolder.Path, "adjust", "attribution.json");

    public static void Start(AdjustConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        lock (s_lock)
        {
            if (s_config is not null)
            {
                ConsoleLog.Warning(LogPrefix + "Start called again; ignored.");
                return;
            }
            s_config = config;
        }
        Log(AdjustLogLevel.Info, $"Started (app token \"{config.AppToken}\", {config.Environment}).");
        TakeOverLegacyMarker();
        if (Prefs.GetInt(AttributionDeliveredKey) != 1)
        {
            Schedule(config, AdjustAttribution.Organic(Guid.NewGuid().ToString("N")), firstOfInstall: true);
        }
    }

    /// <summary>Reports <paramref name="attribution"/> as a change, like the first one; the result completes after the callback ran.</summary>
    public static Task ReportAttribution(AdjustAttribution attribution)
    {
        ArgumentNullException.ThrowIfNull(attribution);
        if (Config is not { } config)
        {
            ConsoleLog.Warning(LogPrefix + "ReportAttribution before Start; nothing reported.");
            return Task.CompletedTask;
        }
        return Schedule(config, attribution, firstOfInstall: false);
    }

    public static void TrackEvent(AdjustEvent adjustEvent)
    {
        ArgumentNullException.ThrowIfNull(adjustEvent);
        var config = Config;
        var tracked = new AdjustTrackedEvent(
            adjustEvent.EventToken,
            adjustEvent.Revenue,
            adjustEvent.Currency,
            adjustEvent.TransactionId,
            adjustEvent.CallbackParameters,
            Sent: config is not null,
            Clock.Provider.GetUtcNow().ToUnixTimeMilliseconds());
        s_recentEvents.Add(tracked);
        if (config is null)
        {
            ConsoleLog.Warning(LogPrefix + $"TrackEvent before Start; event {adjustEvent.EventToken} not sent.");
            return;
        }
        s_outbox.Append(AdjustEventJson.ToJson(tracked, config));
        Log(AdjustLogLevel.Debug, $"Tracked event {adjustEvent.EventToken}.");
    }

    /// <summary>Every event sent so far, read from the outbox file.</summary>
    public static IReadOnlyList<AdjustTrackedEvent> ReadOutbox() =>
        s_outbox.Read().Select(line => AdjustEventJson.FromJson(line.Record)).ToArray();

    /// <summary>Back to a process that has not started the SDK; pending reports are cancelled. The marker stays.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_reports.Cancel();
            s_reports.Dispose();
            s_reports = new CancellationTokenSource();
            s_config = null;
            s_lastDelivery = Task.CompletedTask;
            s_sender = null;
            // A fresh process's outbox: one that failed to write before (a data folder since removed) would
            // not log its next failure.
            s_outbox = new OutboxFile(OutboxFileName);
        }
        AttributionDelay = DefaultAttributionDelay;
        s_recentEvents.Clear();
        s_attributions.Clear();
    }

    private static Task Schedule(AdjustConfig config, AdjustAttribution attribution, bool firstOfInstall)
    {
        lock (s_lock)
        {
            var cancel = s_reports.Token;
            // Without ExecuteSynchronously the report runs on a pool thread, even when a fake clock fires the
            // delay on the test's thread.
            var delivery = Task.Delay(AttributionDelay, Clock.Provider, cancel).ContinueWith(
                delay =>
                {
                    if (!delay.IsCanceled && !cancel.IsCancellationRequested)
                    {
                        Deliver(config, attribution, firstOfInstall);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            s_lastDelivery = delivery;
            return delivery;
        }
    }

    private static void Deliver(AdjustConfig config, AdjustAttribution attribution, bool firstOfInstall)
    {
        var delivered = config.NeedsCost ? attribution : attribution.WithoutCost();
        lock (s_deliveryLock)
        {
            s_attributions.Add(delivered);
            Log(AdjustLogLevel.Info, $"Attribution: network \"{delivered.Network}\".");
            try
            {
                config.AttributionCallback?.Invoke(delivered);
            }
            catch (Exception exception)
            {
                ConsoleLog.Exception(exception);
            }
            if (firstOfInstall)
            {
                // NOTE: posted after the callback, so the flag is set in the frame in which the main thread takes
                // the attribution (the callback's own hand-over is queued first) and commits with what it stores;
                // never earlier, which would lose the attribution to a kill in between.
                MainThread.Post(static () => Prefs.SetInt(AttributionDeliveredKey, 1));
            }
        }
    }

    private static void TakeOverLegacyMarker()
    {
        var marker = LegacyAttributionMarkerPath;
        if (!File.Exists(marker))
        {
            return;
        }
        Prefs.SetInt(AttributionDeliveredKey, 1);
        Prefs.Save();
        try
        {
            File.Delete(marker);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Warning(LogPrefix + $"Cannot remove the old attribution marker {marker}: {exception.Message}");
        }
    }

    private static void Log(AdjustLogLevel level, string text)
    {
        if (Config is { } config && level >= config.EffectiveLogLevel)
        {
            ConsoleLog.Info(LogPrefix + text);
        }
    }
}
