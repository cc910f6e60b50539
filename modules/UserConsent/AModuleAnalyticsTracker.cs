using QModules.Analytics;

namespace QModules.UserConsent;

/// <summary>
/// The analytics tracker of a publisher module: its user record lives under the module's name, and it has
/// nothing to set up when the analytics module starts.
/// </summary>
public abstract class AModuleAnalyticsTracker<T> : AScriptableTracker<T> where T : AUserData, new()
{
    public sealed override string playerPrefsKey => moduleName;

    /// <summary>The asset's own name (the last part of its resource path); the class name for one made in code.</summary>
    protected virtual string moduleName => AssetPath is { } path ? Path.GetFileName(path) : GetType().Name;

    public override void Initialize()
    {
    }
}
