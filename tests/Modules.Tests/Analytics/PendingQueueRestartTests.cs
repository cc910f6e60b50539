using Engine.Content;
using Engine.Storage;
using QModules.Analytics;

namespace Modules.Tests.Analytics;

/// <summary>
/// A queue written in one run is read back by the next one: a fresh store opened on the same file and fresh
/// module state. Only what the queue flushed with <see cref="IPreferenceStore.Save"/> survives.
/// </summary>
public sealed class PendingQueueRestartTests : AnalyticsTestContext
{
    // MERGE: once the SQLite store is on this branch, this becomes `SqlitePreferenceStore.Open(path)`.
    private static IPreferenceStore OpenStore(string path) => CommittedOnSaveStore.Open(path);

    [Fact]
    public void A_stored_queue_holds_the_same_events_in_the_same_order_in_the_next_run()
    {
        var path = Path.Combine(NewTempFolder(), "prefs.db");

        RunOnce(path, () =>
        {
            var queue = TrackEventCacheDataQueue.Load();
            queue.Enqueue("LAUNCH_FIRST_TIME", null, new() { ["session"] = 1, ["idfa_gaid"] = null }, ETrackingEndpoint.AMPLITUDE);
            queue.Save();
            queue.Enqueue("LEVEL_WON", new() { ["score"] = 2.5f, ["perfect"] = true }, null, ETrackingEndpoint.FIREBASE);
            queue.Save();
            queue.Enqueue("D3PROGRESSION_TOP_5", new() { ["level"] = 5 }, null, ETrackingEndpoint.ADJUST);
            queue.Save();
        });

        var events = new List<(string? Name, ETrackingEndpoint EndPoint, List<KeyValuePair<string, object?>> Data, List<KeyValuePair<string, object?>> User)>();
        RunOnce(path, () =>
        {
            var queue = TrackEventCacheDataQueue.Load();
            while (queue.Count > 0)
            {
                var record = queue.Dequeue();
                events.Add((record.eventName, record.endPoint, [.. record.GetEventData()], [.. record.GetUserData()]));
            }
        });

        Assert.Equal(
            [("LAUNCH_FIRST_TIME", ETrackingEndpoint.AMPLITUDE), ("LEVEL_WON", ETrackingEndpoint.FIREBASE), ("D3PROGRESSION_TOP_5", ETrackingEndpoint.ADJUST)],
            events.Select(e => (e.Name, e.EndPoint)));
        Assert.Equal([[], [new("score", "2.5"), new("perfect", "True")], [new("level", "5")]], events.Select(e => e.Data));
        Assert.Equal([[new("session", "1"), new("idfa_gaid", null)], [], []], events.Select(e => e.User));
    }

    /// <summary>One run of the app: fresh static state on a store opened from <paramref name="path"/>.</summary>
    private static void RunOnce(string path, Action run)
    {
        AnalyticsModule.ResetForTests();
        Resources.ClearCache();
        var store = OpenStore(path);
        try
        {
            Prefs.Use(store);
            run();
        }
        finally
        {
            Prefs.Use(new MemoryPreferenceStore());
            (store as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// Stands in for the file-backed store: values written since the last <see cref="Save"/> are lost when
    /// the store is dropped, as they are when the app dies.
    /// </summary>
    private sealed class CommittedOnSaveStore : IPreferenceStore
    {
        private static readonly Dictionary<string, Dictionary<string, object>> s_files = [];

        private readonly Dictionary<string, object> m_file;
        private readonly Dictionary<string, object> m_values;

        private CommittedOnSaveStore(Dictionary<string, object> file)
        {
            m_file = file;
            m_values = new Dictionary<string, object>(file);
        }

        public static CommittedOnSaveStore Open(string path)
        {
            if (!s_files.TryGetValue(path, out var file))
            {
                s_files[path] = file = [];
            }
            return new CommittedOnSaveStore(file);
        }

        public string GetString(string key, string defaultValue = "") => m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

        public int GetInt(string key, int defaultValue = 0) => m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

        public void SetString(string key, string value) => m_values[key] = value;

        public void SetInt(string key, int value) => m_values[key] = value;

        public bool HasKey(string key) => m_values.ContainsKey(key);

        public void DeleteKey(string key) => m_values.Remove(key);

        public void Save()
        {
            m_file.Clear();
            foreach (var (key, value) in m_values)
            {
                m_file[key] = value;
            }
        }
    }
}
