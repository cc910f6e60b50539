using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using QModules.UserConsent;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Delivery;
using Sdks.Firebase;

namespace QModules.Analytics;

/// <summary>
/// Sends the SDK outboxes to the services the settings name, each on its own worker thread, while the user's
/// consent allows: nothing leaves the machine before the legal terms are accepted. A service without
/// delivery keeps its outbox on this machine, as the SDK stand-ins do on their own.
/// </summary>
public sealed class AnalyticsDelivery
{
    public const string NODE_NAME = "__AnalyticsDelivery__";

    /// <summary>How long the quit waits for the services to take what waits.</summary>
    public static readonly TimeSpan QUIT_GRACE = TimeSpan.FromSeconds(2);

    public static readonly string[] SERVICE_NAMES = ["Amplitude", "Adjust", "Firebase"];

    private static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(10);

    private readonly HttpClient m_client;
    private readonly ConsentGate m_consent;
    private readonly Dictionary<string, OutboxSender> m_senders = new(StringComparer.Ordinal);
    private readonly Node? m_node;

    private AnalyticsDelivery(AnalyticsModuleSettings settings, SenderOptions? options)
    {
        m_client = DeliveryHttp.CreateClient(s_connectTimeout);
        m_consent = new ConsentGate(ReadConsent());
        var deviceId = AppFacts.Device.DeviceId;
        if (Target("Amplitude", settings.amplitudeDelivery, settings.amplitudeApiKey) is { } amplitude)
        {
            m_senders["Amplitude"] = AmplitudeClient.Instance.StartDelivery(m_client, amplitude, m_consent, options);
        }
        if (Target("Adjust", settings.adjustDelivery) is { } adjust)
        {
            m_senders["Adjust"] = AdjustSdk.StartDelivery(m_client, adjust, deviceId, EventTokens(settings), m_consent, options);
        }
        if (Target("Firebase", settings.firebaseDelivery) is { } firebase)
        {
            if (string.IsNullOrWhiteSpace(settings.firebaseAppId))
            {
                // The Measurement Protocol needs the app's id beside the secret; without it every request is lost.
                AnalyticsDebug.LogError($"Firebase delivery is off: firebaseAppId is empty (settings \"{AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH}\").");
            }
            else
            {
                m_senders["Firebase"] = FirebaseAnalytics.StartDelivery(m_client, firebase, settings.firebaseAppId.Trim(), deviceId, m_consent, options);
            }
        }
        if (m_senders.Count > 0)
        {
            ListenToConsent();
            // Pause and quit send what waits, as the services' own SDKs do.
            m_node = new Node(NODE_NAME);
            m_node.KeepAcrossLoads();
            m_node.AddComponent<AnalyticsDeliveryFlush>().delivery = this;
        }
    }

    /// <summary>The delivery running in this process, or null before <see cref="Start"/> and after the stop.</summary>
    public static AnalyticsDelivery? current { get; private set; }

    /// <summary>For tests: no delivery running, as a fresh process has it. A test that started one stops it itself.</summary>
    internal static void Forget() => current = null;

    /// <summary>True when at least one service delivers over HTTP.</summary>
    public bool isConfigured => m_senders.Count > 0;

    /// <summary>
    /// True when delivery is configured and a consent question is still unanswered: the game then asks both
    /// questions at start-up.
    /// </summary>
    public bool needsConsentAnswers =>
        isConfigured && (!UserConsentModule.legalTerms.consent || !Prefs.HasKey(UserConsentModule.personalizedAds.playerPrefsKey));

    /// <summary>
    /// Starts delivery for the services that <paramref name="settings"/> (by default the module's settings
    /// asset) switch on with an endpoint and a key. Main thread, once the scene is open.
    /// </summary>
    public static AnalyticsDelivery Start(AnalyticsModuleSettings? settings = null, SenderOptions? options = null)
    {
        var delivery = new AnalyticsDelivery(settings ?? AnalyticsModuleSettings.Load() ?? new AnalyticsModuleSettings(), options);
        current = delivery;
        return delivery;
    }

    /// <summary>The state of each service's delivery, in <see cref="SERVICE_NAMES"/> order; off where none runs.</summary>
    public IEnumerable<(string service, DeliveryStatus status)> Statuses() =>
        SERVICE_NAMES.Select(name => (name, m_senders.TryGetValue(name, out var sender) ? sender.Status : DeliveryStatus.Off));

    /// <summary>Asks every service's sender for a round of sending now.</summary>
    public void FlushAll()
    {
        foreach (var sender in m_senders.Values)
        {
            sender.Flush();
        }
    }

    /// <summary>Sends what waits for at most <paramref name="grace"/>, then stops; the rest stays for the next start.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        AnalyticsModule.onUsageDataChanged -= RefreshConsent;
        await Task.WhenAll(m_senders.Values.Select(sender => sender.StopAsync(grace))).ConfigureAwait(false);
        m_client.Dispose();
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>Stops at once, sending nothing more: the senders see no consent while they stop.</summary>
    public Task StopWithoutSending()
    {
        m_consent.Set(new DeliveryConsent(false, false));
        return StopAsync(TimeSpan.Zero);
    }

    /// <param name="sdkKey">The key the service's SDK was started with, used when the delivery names none.</param>
    private static DeliveryTarget? Target(string service, ServiceDeliverySettings? settings, string? sdkKey = null)
    {
        if (settings is not { enabled: true })
        {
            return null;
        }
        var key = string.IsNullOrWhiteSpace(settings.key) ? sdkKey : settings.key;
        var target = DeliveryTarget.Create(settings.endpoint, key, out var problem);
        if (target is null)
        {
            AnalyticsDebug.LogError($"{service} delivery is off: {problem} (settings \"{AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH}\").");
            return null;
        }
        AnalyticsDebug.Log($"{service} delivery to {target}");
        return target;
    }

    private static Dictionary<string, string> EventTokens(AnalyticsModuleSettings settings)
    {
        var tokens = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in settings.adjustEventTokens ?? [])
        {
            if (!string.IsNullOrWhiteSpace(entry?.eventName) && !string.IsNullOrWhiteSpace(entry.token))
            {
                tokens[entry.eventName] = entry.token.Trim();
            }
        }
        return tokens;
    }

    /// <summary>
    /// The answers as delivery reads them: a question not yet answered allows nothing, whatever its default,
    /// so nothing personalised leaves the machine before the user has said yes.
    /// </summary>
    private static DeliveryConsent ReadConsent()
    {
        try
        {
            var personalizedAds = UserConsentModule.personalizedAds;
            // A player who stopped sharing usage data has taken back the terms' leave to send: nothing goes out.
            return new DeliveryConsent(
                UserConsentModule.legalTerms.consent && AnalyticsModule.usageDataShared,
                Prefs.HasKey(personalizedAds.playerPrefsKey) && personalizedAds.consent);
        }
        catch (Exception exception)
        {
            // Without the consent module nobody can accept the terms: nothing is delivered.
            AnalyticsDebug.LogException(exception);
            return new DeliveryConsent(false, false);
        }
    }

    private void ListenToConsent()
    {
        AnalyticsModule.onUsageDataChanged += RefreshConsent;
        try
        {
            UserConsentModule.legalTerms.onClose += RefreshConsent;
            UserConsentModule.personalizedAds.onClose += RefreshConsent;
        }
        catch (Exception exception)
        {
            AnalyticsDebug.LogException(exception);
        }
    }

    private void RefreshConsent() => m_consent.Set(ReadConsent());
}
