using Engine.Content;
using Sdks.Adjust;

namespace QModules.Analytics;

/// <summary>
/// The analytics module's settings asset: service keys and switches, time limits and the trackers. The
/// running module only reads the fields; <see cref="IsValid"/> serves the authoring side.
/// </summary>
public sealed class AnalyticsModuleSettings : DataAsset
{
    public const string SETTINGS_RESOURCE_PATH = "Analytics/Settings";

    /// <summary>In seconds, the maximum time a game is allowed to be paused before a session is considered complete.</summary>
    public float maxSessionPauseTime = 300;

    public string? amplitudeApiKey = "";
    public bool enableAmplitudeLogs;

    // What Amplitude may record; each is handed to Amplitude inverted, as its disable-tracking option.
    public bool trackCarrier;
    public bool trackAdvertisingId = true;
    public bool trackCity = true;
    public bool trackIPAddress = true;
    public bool trackIDFV = true;
    public bool trackIDFA = true;
    public bool trackCountry = true;

    public bool enableFacebook = true;
    public string? facebookAppId = "";

    public bool enableFirebaseAndroid;
    public bool enableFirebaseIOS;

    public bool enableAdjust = true;
    public string? adjustIosAppToken;
    public string? adjustAndroidAppToken;
    public AdjustEnvironment adjustEnvironment = AdjustEnvironment.Sandbox;
    public AdjustLogLevel adjustLogLevel = AdjustLogLevel.Verbose;

    /// <summary>Only for iOS: the Adjust signature library file.</summary>
    public DataAsset? adjustSigSdkFile;

    /// <summary>Seconds to wait for install attribution before queued events are sent anyway.</summary>
    public float maxWaitForInstallParameters = 60;

    /// <summary>Seconds the Adjust adapter waits before it passes each attribution on.</summary>
    public float simulateDelayForInstallParameters;

    public AScriptableTracker[] trackers = [];

    // Delivery of the SDK outboxes to the services; all off by default, so nothing leaves the machine.
    public ServiceDeliverySettings amplitudeDelivery = new();
    public ServiceDeliverySettings adjustDelivery = new();
    public ServiceDeliverySettings firebaseDelivery = new();

    /// <summary>The Firebase app id the Measurement Protocol names the app by.</summary>
    public string? firebaseAppId = "";

    /// <summary>
    /// The Adjust dashboard's event token for each event name the game tracks; an event whose name is not
    /// listed is not delivered to Adjust.
    /// </summary>
    public AdjustEventToken[] adjustEventTokens = [];

    // Handed out by every validation, so callers see the latest run's messages in the same list.
    private readonly List<string> m_errors = new(3);

    // This build is the Android one: the iOS fields only travel with the asset.
    public bool isFirebaseEnabled => enableFirebaseAndroid;

    public string? adjustAppToken => adjustAndroidAppToken;

    /// <summary>The asset under "Analytics/Settings", or null when there is none.</summary>
    /// <exception cref="AssetLoadException">The asset exists but cannot be read.</exception>
    public static AnalyticsModuleSettings? Load() =>
        Resources.Exists(SETTINGS_RESOURCE_PATH) ? Resources.Load<AnalyticsModuleSettings>(SETTINGS_RESOURCE_PATH) : null;

    public bool IsValid(out List<string> errors)
    {
        m_errors.Clear();
        if (string.IsNullOrWhiteSpace(amplitudeApiKey))
        {
            m_errors.Add("Invalid Amplitude key.");
        }
        if (enableFacebook && string.IsNullOrWhiteSpace(facebookAppId))
        {
            m_errors.Add("Invalid Facebook App Id.");
        }
        if (enableAdjust && string.IsNullOrWhiteSpace(adjustAppToken))
        {
            m_errors.Add("Adjust app token cannot be empty");
        }
        errors = m_errors;
        return m_errors.Count == 0;
    }

    /// <summary>iOS builds only: adds a message to the latest validation's list when the file is missing.</summary>
    public void CheckAdjustSigSdkFile()
    {
        if (adjustSigSdkFile is null)
        {
            m_errors.Add("Missing Adjust Signature SDK File");
        }
    }
}
