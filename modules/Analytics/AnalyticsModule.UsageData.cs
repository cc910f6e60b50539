using Engine.Storage;

namespace QModules.Analytics;

public partial class AnalyticsModule
{
    /// <summary>The preference-store key of the player's choice to share usage data: 1 (the default) or 0.</summary>
    public const string SHARE_USAGE_DATA_KEY = "Analytics_Share_Usage_Data";

    /// <summary>Raised on the main thread after <see cref="SetUsageDataShared"/> changed the choice.</summary>
    public static event Action? onUsageDataChanged;

    /// <summary>
    /// Whether the player shares usage data. Off, every tracker's event and revenue is dropped where it enters
    /// the module, so nothing new reaches the outboxes or the pending queue, and what waits there is not sent;
    /// the trackers' own records still count the sessions. Any stored value other than 0 reads as on.
    /// </summary>
    public static bool usageDataShared => Prefs.GetInt(SHARE_USAGE_DATA_KEY, 1) != 0;

    /// <summary>Stores the player's choice (committed with the frame) and tells the module's listeners.</summary>
    public static void SetUsageDataShared(bool shared)
    {
        if (Prefs.HasKey(SHARE_USAGE_DATA_KEY) && shared == usageDataShared)
        {
            return;
        }
        Prefs.SetInt(SHARE_USAGE_DATA_KEY, shared ? 1 : 0);
        AnalyticsDebug.Log(shared ? "Usage data is shared again: events pass from now on." : "Usage data is not shared: events are dropped and nothing waiting is sent.");
        onUsageDataChanged?.Invoke();
    }
}
