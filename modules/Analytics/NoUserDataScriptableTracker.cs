namespace QModules.Analytics;

/// <summary>A tracker that contributes no user data.</summary>
public abstract class NoUserDataScriptableTracker : AScriptableTracker<EmptyUserData>
{
    public override string playerPrefsKey => "NO_USER_DATA";

    public override void Initialize()
    {
    }
}
