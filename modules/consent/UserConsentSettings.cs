using Engine;
using Engine.Content;

namespace QModules.UserConsent;

/// <summary>The consent module's settings asset: the popup templates and the consent tracker.</summary>
public sealed class UserConsentSettings : DataAsset
{
    public const string MODULE_NAME = "User Consent";
    public const string PATH_IN_RESOURCES = "User Consent";
    public const string ASSET_NAME = "Settings";
    public const string MENU_PATH = "Quorv/User Consent/Setup";

    [SerializeField]
    private UserConsentTracker? m_tracker = null;

    /// <summary>An authoring switch; nothing reads it at run time.</summary>
    public bool forceLegalTermsPopup;

    internal UserConsentTracker? tracker => m_tracker;

    /// <summary>The asset under "User Consent/Settings", or null when there is none.</summary>
    /// <exception cref="AssetLoadException">The asset exists but cannot be read.</exception>
    public static UserConsentSettings? Load()
    {
        const string path = PATH_IN_RESOURCES + "/" + ASSET_NAME;
        return Resources.Exists(path) ? Resources.Load<UserConsentSettings>(path) : null;
    }
}
