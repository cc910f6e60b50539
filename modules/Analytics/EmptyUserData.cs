namespace QModules.Analytics;

/// <summary>The user record of a tracker that has nothing to add.</summary>
public sealed class EmptyUserData : AUserData
{
    public override void InitializeUserData()
    {
    }

    public override bool IsValid() => true;

    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
    }
}
