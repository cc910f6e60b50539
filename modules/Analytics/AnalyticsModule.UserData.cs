using System.Collections.ObjectModel;
using Engine.Logging;

namespace QModules.Analytics;

public partial class AnalyticsModule
{
    // One view over the shared dictionary: every caller sees the latest query's entries.
    private static readonly ReadOnlyDictionary<string, object?> s_allUserDataView = new(m_allUserData);

    /// <summary>
    /// The user data of every tracker, in tracker order, then the install parameters. The view is shared: the
    /// next call refills what an earlier caller holds. Empty before the module is initialised.
    /// </summary>
    public static IReadOnlyDictionary<string, object?> GetAllUserData()
    {
        m_allUserData.Clear();
        if (isInitialized && m_instance is { } module)
        {
            var all = m_allUserData;
            foreach (var tracker in module.m_trackers)
            {
                tracker.GetUserData().Populate(ref all);
            }
            module.m_installParameters.Populate(ref all);
        }
        else
        {
            ConsoleLog.Error("Analytics Module needs to be initialized!");
        }
        return s_allUserDataView;
    }

    /// <summary>The value under <paramref name="key"/> in <see cref="GetAllUserData"/>, or null.</summary>
    public static object? GetUserData(string key)
    {
        if (GetAllUserData().TryGetValue(key, out var value))
        {
            return value;
        }
        AnalyticsDebug.Log("Not found value for key: " + key);
        return null;
    }
}
