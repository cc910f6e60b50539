using System.Collections.Concurrent;
using System.Globalization;
using Engine.Json;
using Engine.Scenes;
using Engine.Storage;
using Engine.Timing;
using Sdks.Adjust;

namespace QModules.Analytics;

/// <summary>
/// Connects the module to the attribution SDK: starts it with the settings, brings every attribution it
/// reports back to the main thread for the module, and turns the module's Adjust-bound events into SDK
/// events, with revenue from three reserved parameters and progression milestones sent at most once per
/// installation, and only in the first days after install.
/// </summary>
public sealed class AdjustAdapter
{
    public const string PROGRESSION_EVENTS_TRACKED_KEY = "PROGRESSION_EVENTS_TRACKED_KEY";

    /// <summary>The scene node that carries the SDK's component.</summary>
    public const string ADJUST_NODE_NAME = "Adjust";

    private const string URL_STRATEGY = "india";
    private const string PRICE_KEY = "price";
    private const string CURRENCY_KEY = "currency";
    private const string TRANSACTION_ID_KEY = "transactionId";
    private const int LAST_PROGRESSION_DAY = 3;

    // NOTE: the SDK is started once per process and keeps the callback it was started with. That callback
    // queues every attribution here and wakes the adapter bound now, so that a start-up that failed after the
    // SDK started, and is tried again, still receives the attributions.
    private static readonly ConcurrentQueue<AdjustAttribution> s_attributionsToHandOver = new();
    private static readonly Action<AdjustAttribution> s_attributionChangedDelegate = AttributionChangedDelegate;
    private static AdjustAdapter? s_bound;

    private readonly AnalyticsModuleSettings m_settings;
    private readonly AnalyticsModuleTracker m_analyticsTracker;
    private readonly List<string> m_progressionEventsTracked;
    private TaskCompletionSource m_attributionChangedCompletion = NewCompletion();
    private volatile bool m_unbound;

    /// <summary>The last events handed to the SDK, those it got before its start too.</summary>
    internal static IReadOnlyList<AdjustTrackedEvent> recentEvents => AdjustSdk.RecentEvents;

    public AdjustAdapter(AnalyticsModuleSettings settings, AnalyticsModuleTracker analyticsTracker)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(analyticsTracker);
        m_settings = settings;
        m_analyticsTracker = analyticsTracker;
        m_progressionEventsTracked = LoadProgressionEvents();
    }

    /// <summary>
    /// Starts the SDK, unless Adjust is disabled; <paramref name="onAttributionChanged"/> then receives every
    /// attribution on the main thread, in the order the SDK reported them, until <see cref="Unbind"/>. When an
    /// earlier adapter of this process has started the SDK already, this one takes over its attributions.
    /// Call on the main thread.
    /// </summary>
    public void Initialize(Action<AdjustAttribution> onAttributionChanged)
    {
        ArgumentNullException.ThrowIfNull(onAttributionChanged);
        if (!m_settings.enableAdjust)
        {
            return;
        }
        Volatile.Write(ref s_bound, this);
        // Runs up to its first wait inside this call, so the hand-over point exists before the SDK starts.
        _ = SynchronizeAttributionChangedWithMainThread(onAttributionChanged);
        if (AdjustSdk.IsStarted)
        {
            return;
        }
        // The SDK lives as long as the app, like the module itself: a scene reload must not take it away.
        var node = new Node(ADJUST_NODE_NAME);
        node.KeepAcrossLoads();
        node.AddComponent<AdjustSdkComponent>();
        var config = new AdjustConfig(m_settings.adjustAppToken, m_settings.adjustEnvironment, allowSuppressLogLevel: true)
        {
            LogLevel = m_settings.adjustLogLevel,
            SendInBackground = true,
            EventBufferingEnabled = true,
            UrlStrategy = URL_STRATEGY,
            NeedsCost = true,
        };
        config.SetAttributionCallback(s_attributionChangedDelegate, node.Name);
        AdjustSdk.Start(config);
    }

    /// <summary>
    /// Before <see cref="Initialize"/>: when the stored install parameters hold no attribution while the SDK's
    /// flag says it delivered one (the record was replaced, or a kill came between the two), the flag is
    /// cleared, so that the SDK reports the attribution again instead of never.
    /// </summary>
    public static void AskForAttributionAgainUnless(bool attributionStored)
    {
        if (attributionStored || Prefs.GetInt(AdjustSdk.AttributionDeliveredKey) != 1)
        {
            return;
        }
        Prefs.DeleteKey(AdjustSdk.AttributionDeliveredKey);
        AnalyticsDebug.LogWarning("The install parameters hold no attribution, but the attribution service had delivered one: it is asked for again.");
    }

    /// <summary>
    /// Stops handing attributions to this adapter's handler (its module's start-up was abandoned); attributions
    /// reported from now on wait for the next adapter that starts. Main thread.
    /// </summary>
    public void Unbind()
    {
        m_unbound = true;
        Interlocked.CompareExchange(ref s_bound, null, this);
        Volatile.Read(ref m_attributionChangedCompletion).TrySetResult();
    }

    /// <summary>Sends an event, unless the gate drops it. <paramref name="parameters"/> loses the reserved revenue keys.</summary>
    public void TrackEvent(string eventName, OrderedDictionary<string, object?> parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(parameters);
        if (!CanTrackEvent(eventName))
        {
            return;
        }
        var adjustEvent = new AdjustEvent(eventName);
        TrackRevenue(adjustEvent, parameters);
        AddCallbackParameters(adjustEvent, parameters);
        AdjustSdk.TrackEvent(adjustEvent);
        TrackProgressionEvent(eventName);
    }

    /// <summary>Forgets the attributions not handed over yet and the adapter bound. For tests.</summary>
    internal static void ResetForTests()
    {
        s_attributionsToHandOver.Clear();
        s_bound = null;
    }

    /// <summary>
    /// Runs until <see cref="Unbind"/>: takes each attribution on the main thread (its waits resume there),
    /// waits the simulated delay and hands it to the module. A handler that throws is logged and the next
    /// attribution still comes.
    /// </summary>
    private async Task SynchronizeAttributionChangedWithMainThread(Action<AdjustAttribution> onAttributionChanged)
    {
        while (!m_unbound)
        {
            var completion = NewCompletion();
            // NOTE: the exchange is a full fence, so the queue is read only after the new source is visible:
            // an attribution queued after that read completes this source, one queued before it is found.
            Interlocked.Exchange(ref m_attributionChangedCompletion, completion);
            if (m_unbound)
            {
                return;
            }
            if (!s_attributionsToHandOver.TryDequeue(out var attribution))
            {
                await completion.Task;
                continue;
            }
            var delayMilliseconds = (int)(m_settings.simulateDelayForInstallParameters * 1000f);
            await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, delayMilliseconds)), Clock.Provider);
            if (m_unbound)
            {
                // Taken during the delay: it goes to the next adapter instead.
                s_attributionsToHandOver.Enqueue(attribution);
                return;
            }
            try
            {
                onAttributionChanged(attribution);
                // The SDK's delivered flag goes into the same commit as the install parameters just stored: a
                // kill can then leave neither or both, and never an attribution reported twice.
                Prefs.SetInt(AdjustSdk.AttributionDeliveredKey, 1);
            }
            catch (Exception exception)
            {
                AnalyticsDebug.LogException(exception);
            }
        }
    }

    /// <summary>The SDK's attribution callback; may run on a thread of the SDK, so it only queues and signals.</summary>
    private static void AttributionChangedDelegate(AdjustAttribution attribution)
    {
        s_attributionsToHandOver.Enqueue(attribution);
        if (Volatile.Read(ref s_bound) is { } bound)
        {
            Volatile.Read(ref bound.m_attributionChangedCompletion).TrySetResult();
        }
    }

    private bool CanTrackEvent(string eventName)
    {
        if (!m_settings.enableAdjust)
        {
            // The SDK was never started, and a milestone recorded as sent now would never be sent later.
            AnalyticsDebug.LogWarning("Trying to log events to Adjust, but Adjust is disabled! :: Event: " + eventName);
            return false;
        }
        return !IsProgressionEvent(eventName) || CanTrackProgressionEvent(eventName);
    }

    /// <summary>Whatever the platform's enum parser reads as a milestone: a member name, a number, names joined by commas.</summary>
    private static bool IsProgressionEvent(string eventName) =>
        Enum.TryParse<EProgressionEvent>(eventName, ignoreCase: false, out _);

    /// <summary>Counts the days fixed at the latest session start, so a session begun on the last day still passes after midnight.</summary>
    private bool CanTrackProgressionEvent(string eventName) =>
        m_analyticsTracker.daysAfterInstall <= LAST_PROGRESSION_DAY && !m_progressionEventsTracked.Contains(eventName);

    /// <summary>
    /// Revenue needs a numeric "price" (a number, or the text of one under the current culture, which is how a
    /// queued event carries it) and a text "currency"; the transaction id goes with it only when it is a text.
    /// Otherwise the event goes without revenue. The three keys never become callback parameters.
    /// </summary>
    private static void TrackRevenue(AdjustEvent adjustEvent, OrderedDictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(PRICE_KEY, out var price))
        {
            return;
        }
        parameters.Remove(PRICE_KEY);
        parameters.Remove(CURRENCY_KEY, out var currency);
        parameters.Remove(TRANSACTION_ID_KEY, out var transactionId);
        if (TryReadPrice(price, out var amount) && currency is string currencyText)
        {
            adjustEvent.SetRevenue(amount, currencyText);
            adjustEvent.TransactionId = transactionId as string;
            return;
        }
        AnalyticsDebug.LogWarning(string.Format(
            CultureInfo.InvariantCulture,
            "Event {0} sent without revenue: \"price\" must be a number and \"currency\" a text :: price: {1}, currency: {2}, transactionId: {3}",
            adjustEvent.EventToken,
            price ?? "null",
            currency ?? "null",
            transactionId ?? "null"));
    }

    /// <summary>
    /// A price as text is read without thousands separators: "0,99" written under one culture must not read as
    /// 99 under another whose decimal separator is the point.
    /// </summary>
    private static bool TryReadPrice(object? price, out double amount)
    {
        switch (price)
        {
            case string text:
                return double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out amount);
            case double or float or decimal or int or long or short or byte or sbyte or uint or ulong or ushort:
                amount = Convert.ToDouble(price, CultureInfo.InvariantCulture);
                return true;
            default:
                amount = 0;
                return false;
        }
    }

    private static void AddCallbackParameters(AdjustEvent adjustEvent, OrderedDictionary<string, object?> parameters)
    {
        foreach (var (key, value) in parameters)
        {
            adjustEvent.AddCallbackParameter(key, value is null ? "null" : value.ToString() ?? string.Empty);
        }
    }

    /// <summary>Not flushed: the store is flushed by whoever saves next.</summary>
    private void TrackProgressionEvent(string eventName)
    {
        if (!IsProgressionEvent(eventName))
        {
            return;
        }
        m_progressionEventsTracked.Add(eventName);
        Prefs.SetString(PROGRESSION_EVENTS_TRACKED_KEY, JsonListUtility.ToJson(m_progressionEventsTracked));
    }

    /// <summary>Unreadable stored text counts as none, so that it cannot stop the module's start-up on every run.</summary>
    private static List<string> LoadProgressionEvents()
    {
        var text = Prefs.GetString(PROGRESSION_EVENTS_TRACKED_KEY, "{}");
        try
        {
            return JsonListUtility.FromJson<string>(text);
        }
        catch (JsonRecordException exception)
        {
            // Kept aside rather than read again: the next start finds none and says nothing.
            var aside = Prefs.KeepAside(PROGRESSION_EVENTS_TRACKED_KEY);
            AnalyticsDebug.LogError($"Progression events tracked could not be read; starting with none (kept as \"{aside}\").\n" + exception.Message);
            return [];
        }
    }

    private static TaskCompletionSource NewCompletion() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
