namespace QModules.Analytics;

/// <summary>A tracker whose user record of type <typeparamref name="T"/> is loaded, or created, on first use.</summary>
public abstract class AScriptableTracker<T> : AScriptableTracker where T : AUserData, new()
{
    private T? m_userData;

    /// <summary>Scratch data of the event the tracker is about to report; reused from event to event.</summary>
    protected readonly OrderedDictionary<string, object?> eventData = new();

    /// <summary>The preference-store key of this tracker's user record.</summary>
    public abstract string playerPrefsKey { get; }

    protected T userData
    {
        get => m_userData ??= UserDataLoader.Load<T>(playerPrefsKey);
        set => m_userData = value;
    }

    public override AUserData GetUserData() => userData;

    internal sealed override string userDataKey => playerPrefsKey;

    /// <summary>Drops the record in memory: the next use reads it from the store again.</summary>
    internal void ForgetUserData() => m_userData = null;
}
