using QModules.Analytics;

namespace Ostrel.Analytics.QuorvaneAdapters;

/// <summary>The game tracker's user record: it holds nothing and adds nothing.</summary>
public sealed class QuorvUserData : AUserData
{
    public override void InitializeUserData()
    {
    }

    public override bool IsValid() => true;

    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
    }
}
