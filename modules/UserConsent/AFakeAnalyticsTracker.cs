using Engine.Content;

namespace QModules.UserConsent;

/// <summary>
/// The surface of a module tracker that has no effect: for a module built without the analytics module.
/// It is not an analytics tracker, so nothing it does reaches analytics or the preference store.
/// </summary>
public abstract class AFakeAnalyticsTracker<T> : DataAsset where T : AFakeAnalyticsUserData, new()
{
    public sealed class SessionInterruptionToken
    {
        public bool isActive;
    }

    // Readonly, so the asset loader never stores or reads them.
    public readonly SessionInterruptionToken interruptionToken = new();

    protected readonly OrderedDictionary<string, object?> eventData = new();

    public virtual int executionOrder => 0;

    /// <summary>A new record on every read: nothing is loaded or stored.</summary>
    protected T userData => new();

    public virtual void OnBeforeTrackEvent(string eventName)
    {
    }

    public virtual void PopulateExtraEventData(string eventName, ref OrderedDictionary<string, object?> eventData)
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    protected void TrackEvent(string eventName, OrderedDictionary<string, object?>? eventData)
    {
    }

    protected void TrackRevenue(string itemId, int quantity, float priceInUSD)
    {
    }

    protected void ForceUpdateAppsFlyerConversionData(IDictionary<string, object?>? conversionData)
    {
    }
}
