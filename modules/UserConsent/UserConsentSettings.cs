using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.Ui;

namespace QModules.UserConsent;

/// <summary>
/// The consent module's settings asset: the canvas and popup templates and the consent tracker. Templates are
/// named by their resource paths ("User Consent/Canvas" is User Consent/Canvas.template.json); an empty path
/// means none.
/// </summary>
public sealed class UserConsentSettings : DataAsset
{
    public const string MODULE_NAME = "User Consent";
    public const string PATH_IN_RESOURCES = "User Consent";
    public const string ASSET_NAME = "Settings";
    public const string MENU_PATH = "Quorv/User Consent/Setup";

    // Paths rather than nodes: data assets refer to templates by path, and each template is read on first use.
    [SerializeField]
    private string? m_canvas = "";

    [SerializeField]
    private string? m_legalTermsPopup = "";

    [SerializeField]
    private string? m_personalizedAdsPopup = "";

    [SerializeField]
    private UserConsentTracker? m_tracker = null;

    /// <summary>An authoring switch; nothing reads it at run time.</summary>
    public bool forceLegalTermsPopup;

    /// <summary>The canvas on the root of the template each popup is shown on, or null when none is set.</summary>
    /// <exception cref="SceneFileException">The template cannot be loaded or has no canvas on its root.</exception>
    public Canvas? canvas => string.IsNullOrEmpty(m_canvas) ? null : Templates.Load<Canvas>(m_canvas);

    /// <inheritdoc cref="Popup"/>
    public AUserConsentPopup? legalTermsPopup => Popup(m_legalTermsPopup);

    /// <inheritdoc cref="Popup"/>
    public AUserConsentPopup? personalizedAdsPopup => Popup(m_personalizedAdsPopup);

    internal UserConsentTracker? tracker => m_tracker;

    /// <summary>The asset under "User Consent/Settings", or null when there is none.</summary>
    /// <exception cref="AssetLoadException">The asset exists but cannot be read.</exception>
    public static UserConsentSettings? Load()
    {
        const string path = PATH_IN_RESOURCES + "/" + ASSET_NAME;
        return Resources.Exists(path) ? Resources.Load<UserConsentSettings>(path) : null;
    }

    /// <summary>The popup on the root of the template, or null when none is set.</summary>
    /// <exception cref="SceneFileException">The template cannot be loaded or has no popup on its root.</exception>
    private static AUserConsentPopup? Popup(string? path) =>
        string.IsNullOrEmpty(path) ? null : Templates.Load<AUserConsentPopup>(path);
}
