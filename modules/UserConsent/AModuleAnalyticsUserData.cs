using QModules.Analytics;

namespace QModules.UserConsent;

/// <summary>The user record of a module tracker: nothing to fill in, and any stored one can be used.</summary>
public abstract class AModuleAnalyticsUserData : AUserData
{
    public override void InitializeUserData()
    {
    }

    public override bool IsValid() => true;
}
