using QModules.UserConsent;
using Sdks.Adjust;

namespace QModules.Analytics;

/// <summary>The preference-store keys under which the modules keep something about the player.</summary>
public static class PlayerRecordKeys
{
    /// <summary>
    /// The analytics records: the module's user record, the pending queue with its count of sent events, the install parameters and
    /// conversion data, the progression events sent, every listed tracker's user record, the attribution
    /// stand-in's flag and the cached advertising identifier. Read from the settings, without loading a record.
    /// </summary>
    public static IReadOnlyList<string> AnalyticsRecords()
    {
        var keys = new List<string>
        {
            AnalyticsModuleTracker.PLAYER_PREFS_KEY,
            TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY,
            TrackEventCacheDataQueue.EVENTS_TAKEN_KEY,
            InstallParameters.PLAYER_PREFS_KEY,
            AppsFlyerConversionData.PLAYER_PREFS_KEY,
            AdjustAdapter.PROGRESSION_EVENTS_TRACKED_KEY,
        };
        foreach (var tracker in AnalyticsModuleSettings.Load()?.trackers ?? [])
        {
            if (tracker is not null && !keys.Contains(tracker.userDataKey))
            {
                keys.Add(tracker.userDataKey);
            }
        }
        keys.Add(AdjustSdk.AttributionDeliveredKey);
        keys.Add(AAdvertisingIdentifier.PLAYER_PREFS_KEY);
        return keys;
    }

    /// <summary>The two consent answers' keys.</summary>
    public static IReadOnlyList<string> ConsentAnswers() =>
        [UserConsentModule.legalTerms.playerPrefsKey, UserConsentModule.personalizedAds.playerPrefsKey];
}
