using System.Globalization;
using Sdks.Amplitude;

namespace QModules.Analytics;

/// <summary>Sends the module's Amplitude-bound events, each with a complete set of user properties, and revenue.</summary>
public sealed class AmplitudeAdapter
{
    private AmplitudeClient? m_amplitude;

    /// <summary>The last events logged on the default client, the one this adapter starts.</summary>
    internal static IReadOnlyList<AmplitudeEvent> recentEvents => AmplitudeClient.Instance.RecentEvents;

    /// <summary>Starts the default client; an empty or missing <paramref name="customUserId"/> leaves the user id unset.</summary>
    public void Initialize(AnalyticsModuleSettings settings, string? customUserId)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AnalyticsDebug.Log("Initialize Amplitude");
        m_amplitude = AmplitudeClient.Instance;
        m_amplitude.LoggingEnabled = settings.enableAmplitudeLogs;
        m_amplitude.Init(settings.amplitudeApiKey);
        if (!string.IsNullOrEmpty(customUserId))
        {
            m_amplitude.SetUserId(customUserId);
        }
        m_amplitude.SetTrackingOptions(
        [
            KeyValuePair.Create("disableCity", !settings.trackCity),
            KeyValuePair.Create("disableIPAddress", !settings.trackIPAddress),
            KeyValuePair.Create("disableIDFV", !settings.trackIDFV),
            KeyValuePair.Create("disableIDFA", !settings.trackIDFA),
            KeyValuePair.Create("disableCountry", !settings.trackCountry),
            KeyValuePair.Create("disableCarrier", !settings.trackCarrier),
            KeyValuePair.Create("disableADID", !settings.trackAdvertisingId),
        ]);
    }

    /// <summary>
    /// Replaces the user's properties with <paramref name="userData"/>, then logs the event. The client copies
    /// both dictionaries, so the caller may reuse them at once.
    /// </summary>
    public void TrackEvent(string eventName, OrderedDictionary<string, object?>? eventData, OrderedDictionary<string, object?> userData)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(userData);
        if (ClientOrWarn(eventName) is not { } amplitude)
        {
            return;
        }
        amplitude.ClearUserProperties();
        amplitude.SetUserProperties(userData);
        amplitude.LogEvent(eventName, eventData);
    }

    public void TrackRevenue(string itemId, int quantity, float priceInUSD)
    {
        ArgumentNullException.ThrowIfNull(itemId);
        if (ClientOrWarn(itemId) is not { } amplitude)
        {
            return;
        }
        amplitude.LogRevenue(itemId, quantity, priceInUSD);
        AnalyticsDebug.Log(string.Format(CultureInfo.InvariantCulture, "TrackRevenue [{0}]:\nQuantity: {1}\nPrice in USD: {2}", itemId, quantity, priceInUSD));
    }

    /// <summary>Asks the client to upload what it keeps; nothing before <see cref="Initialize"/>.</summary>
    public void UploadEvents() => m_amplitude?.UploadEvents();

    // The module sends nothing before it has started the adapter; this only guards against a caller that does.
    private AmplitudeClient? ClientOrWarn(string name)
    {
        if (m_amplitude is null)
        {
            AnalyticsDebug.LogWarning("Trying to log events to Amplitude before it was initialized! :: Event: " + name);
        }
        return m_amplitude;
    }
}
