using Engine.Content;

namespace QModules.Analytics;

/// <summary>
/// A data asset that reports the analytics events of one area of the app. Trackers never reach the outside
/// services: they raise <see cref="onEventTracked"/> and <see cref="onRevenueTracked"/>, which only the module
/// subscribes to, and each keeps a persisted user record that the module adds to every event.
/// </summary>
public abstract class AScriptableTracker : DataAsset
{
    /// <summary>Raised with (item id, quantity, price in US dollars).</summary>
    internal static event Action<string, int, float>? onRevenueTracked;

    /// <summary>Raised with (event name, event data or null, endpoint).</summary>
    internal static event Action<string, OrderedDictionary<string, object?>?, ETrackingEndpoint>? onEventTracked;

    // Readonly, so the asset loader never stores or reads it.
    public readonly SessionInterruptionToken interruptionToken = new();

    /// <summary>The module sorts trackers by this, lowest first.</summary>
    public virtual int executionOrder => 0;

    public abstract AUserData GetUserData();

    /// <summary>The key of the tracker's user record, known without loading the record.</summary>
    internal abstract string userDataKey { get; }

    /// <summary>Called once per run, after the first session has started.</summary>
    public abstract void Initialize();

    public virtual void OnBeforeTrackEvent(string eventName)
    {
    }

    /// <summary>May add entries to the data of the event about to be sent.</summary>
    public virtual void PopulateExtraEventData(string eventName, ref OrderedDictionary<string, object?> eventData)
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>Hands the event to the module, which handles it before this returns; dropped when nobody listens.</summary>
    protected void TrackEvent(string eventName, OrderedDictionary<string, object?>? eventData, ETrackingEndpoint endPoint) =>
        onEventTracked?.Invoke(eventName, eventData, endPoint);

    protected void TrackRevenue(string itemId, int quantity, float priceInUsd) =>
        onRevenueTracked?.Invoke(itemId, quantity, priceInUsd);

    /// <summary>Sends the milestone's name (the number for a value outside the enumeration) to Adjust.</summary>
    protected void TrackProgressionEvent(EProgressionEvent progressionEvent, OrderedDictionary<string, object?>? callbackParameters) =>
        TrackEvent(progressionEvent.ToString(), callbackParameters, ETrackingEndpoint.ADJUST);

    internal static void ClearSubscribers()
    {
        onRevenueTracked = null;
        onEventTracked = null;
    }
}
