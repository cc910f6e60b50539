using Engine;
using Engine.Json;
using Engine.Storage;

namespace QModules.Analytics;

/// <summary>
/// The persisted first-in-first-out queue of events that cannot be sent yet. Sent records go to a pool and
/// are refilled by the next <see cref="Enqueue"/>, so a steady flow of events allocates no records.
/// </summary>
public sealed class TrackEventCacheDataQueue
{
    public const string EVENTS_TO_TRACK_KEY = "Analytics_Events_To_Track";

    [SerializeField]
    private List<TrackEventCacheData> m_data = new(10);

    private readonly List<TrackEventCacheData> m_pool = new(10);

    public int Count => m_data.Count;

    public void Enqueue(string eventName, OrderedDictionary<string, object?>? eventData, OrderedDictionary<string, object?>? userDataDict, ETrackingEndpoint endPoint)
    {
        TrackEventCacheData record;
        if (m_pool.Count > 0)
        {
            record = m_pool[^1];
            m_pool.RemoveAt(m_pool.Count - 1);
        }
        else
        {
            record = new TrackEventCacheData();
        }
        record.Fill(eventName, eventData, userDataDict, endPoint);
        m_data.Add(record);
    }

    /// <summary>
    /// Takes the oldest event. The record returns to the pool at once: read it completely before the next
    /// <see cref="Enqueue"/> refills it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public TrackEventCacheData Dequeue()
    {
        if (m_data.Count == 0)
        {
            throw new InvalidOperationException("The pending-event queue is empty.");
        }
        var record = m_data[0];
        m_data.RemoveAt(0);
        m_pool.Add(record);
        return record;
    }

    /// <summary>Writes the queue and flushes the store at once, so that no queued event is lost to a crash.</summary>
    public void Save()
    {
        Prefs.SetString(EVENTS_TO_TRACK_KEY, JsonRecords.ToJson(this));
        Prefs.Save();
    }

    /// <summary>The stored queue, or a new empty one when nothing usable is stored.</summary>
    public static TrackEventCacheDataQueue Load()
    {
        var text = Prefs.GetString(EVENTS_TO_TRACK_KEY);
        if (text.Length == 0)
        {
            return new TrackEventCacheDataQueue();
        }
        var queue = Read(text);
        if (queue is null)
        {
            // Kept aside rather than read again: the next start finds no queue and says nothing.
            AnalyticsDebug.LogError("Saved data is corrupted, creating new Queue (kept as \"" + Prefs.KeepAside(EVENTS_TO_TRACK_KEY) + "\")");
            return new TrackEventCacheDataQueue();
        }
        if (queue.DropMalformedRecords())
        {
            // Not flushed: the dropped records are gone from memory already, and the next save writes the rest.
            Prefs.SetString(EVENTS_TO_TRACK_KEY, JsonRecords.ToJson(queue));
        }
        return queue;
    }

    private static TrackEventCacheDataQueue? Read(string text)
    {
        try
        {
            var queue = JsonRecords.FromJson<TrackEventCacheDataQueue>(text);
            return queue?.m_data is null ? null : queue;
        }
        catch (JsonRecordException)
        {
            return null;
        }
    }

    // A record that cannot become a dictionary again would fail at every send attempt; it is dropped
    // here, once, with a warning naming it. True when any was.
    private bool DropMalformedRecords()
    {
        return m_data.RemoveAll(record =>
        {
            if (record is not null && record.IsWellFormed())
            {
                return false;
            }
            AnalyticsDebug.LogWarning("Dropped a stored pending event that cannot be read back: " + record?.eventName);
            return true;
        }) > 0;
    }
}
