namespace QModules.UserConsent;

/// <summary>The surface of a module tracker's user record that is never stored.</summary>
public abstract class AFakeAnalyticsUserData
{
    public string? playerPrefsKey;

    public abstract void InitializeUserData();

    public abstract bool IsValid();

    public abstract void Populate(ref OrderedDictionary<string, object?> dictionary);

    public void Save()
    {
    }
}
