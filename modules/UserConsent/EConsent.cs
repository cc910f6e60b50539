namespace QModules.UserConsent;

/// <summary>The answer a consent popup closes with.</summary>
public enum EConsent
{
    DENY = 0,
    ACCEPT = 1,
    CANCEL = 2,
}
