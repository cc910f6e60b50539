using QModules.Analytics;

namespace Modules.Tests.Analytics;

/// <summary>A user record with one stored number that must not be negative to be valid.</summary>
public sealed class CounterUserData : AUserData
{
    public int level;
    public string? label = "";

    // A property, so that it is not part of the stored record.
    public int InitializeCalls { get; private set; }

    public override void InitializeUserData()
    {
        InitializeCalls++;
        level = 1;
        label = "fresh";
    }

    public override bool IsValid() => level >= 0;

    public override void Populate(ref OrderedDictionary<string, object?> dictionary) => dictionary.Add("level", level);

    public override string ToString() => $"Counter(level={level}, label={label})";
}

/// <summary>A tracker that exposes the protected reporting calls.</summary>
public sealed class CounterTracker : AScriptableTracker<CounterUserData>
{
    public const string KEY = "COUNTER_USER_DATA";

    public override string playerPrefsKey => KEY;

    public CounterUserData record => userData;

    public override void Initialize()
    {
    }

    public void Report(string name, OrderedDictionary<string, object?>? data, ETrackingEndpoint endPoint) => TrackEvent(name, data, endPoint);

    public void ReportRevenue(string itemId, int quantity, float price) => TrackRevenue(itemId, quantity, price);

    public void ReportProgression(EProgressionEvent progression, OrderedDictionary<string, object?>? parameters) =>
        TrackProgressionEvent(progression, parameters);
}

public sealed class SilentTracker : NoUserDataScriptableTracker;
