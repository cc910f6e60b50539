using QModules.Analytics;
using Sdks.AdId;

namespace Modules.Tests.Analytics.Module;

/// <summary>A user record with one fixed entry, so that a test can see where a tracker's user data lands.</summary>
public sealed class ProbeUserData : AUserData
{
    public override void InitializeUserData()
    {
    }

    public override bool IsValid() => true;

    public override void Populate(ref OrderedDictionary<string, object?> dictionary) => dictionary.Add("probe_key", "probe_value");
}

/// <summary>A tracker asset that reports what a test tells it to and records the module's calls.</summary>
public sealed class ProbeTracker : AScriptableTracker<ProbeUserData>
{
    public const string KEY = "PROBE_DATA";

    public override string playerPrefsKey => KEY;

    public int InitializeCalls { get; private set; }

    public List<bool> PauseCalls { get; } = [];

    /// <summary>When set, the module's enrichment of every event fails in this tracker's hook.</summary>
    public bool FailEnrichment { get; set; }

    public override void Initialize() => InitializeCalls++;

    public override void OnBeforeTrackEvent(string eventName)
    {
        if (FailEnrichment)
        {
            throw new InvalidOperationException("enrichment failed for " + eventName);
        }
    }

    public override void OnApplicationPause(bool paused) => PauseCalls.Add(paused);

    public void Report(string name, OrderedDictionary<string, object?>? data = null, ETrackingEndpoint endPoint = ETrackingEndpoint.AMPLITUDE) =>
        TrackEvent(name, data, endPoint);

    public void ReportRevenue(string itemId, int quantity, float price) => TrackRevenue(itemId, quantity, price);
}

/// <summary>An advertising-identifier request that answers only when the test says so.</summary>
public sealed class ManualAdvertisingIdRequest : IAdvertisingIdRequest
{
    private AdvertisingIdentifierCallback? m_callback;

    public bool WasAsked => m_callback is not null;

    public bool RequestAdvertisingIdentifier(AdvertisingIdentifierCallback callback)
    {
        m_callback = callback;
        return true;
    }

    public void Answer(string identifier) => m_callback!(identifier, true, null);
}
