using Engine;
using Engine.Json;
using Engine.Storage;

namespace QModules.Analytics;

/// <summary>
/// The persisted first-in-first-out queue of events that cannot be sent yet. Sent records go to a pool and
/// are refilled by the next <see cref="Enqueue"/>, so a steady flow of events allocates no records.
/// </summary>
/// <remarks>
/// The stored text is the whole queue as it was last written; records sent since then are counted under
/// <see cref="EVENTS_TAKEN_KEY"/> instead of being written again, so that draining a long backlog, one event
/// a frame, costs each frame a number and not the whole queue. A queued event writes the whole queue again.
/// </remarks>
public sealed class TrackEventCacheDataQueue
{
    public const string EVENTS_TO_TRACK_KEY = "Analytics_Events_To_Track";

    /// <summary>How many records at the head of the stored queue have been sent since it was written.</summary>
    public const string EVENTS_TAKEN_KEY = "Analytics_Events_To_Track_Taken";

    [SerializeField]
    private List<TrackEventCacheData> m_data = new(10);

    private readonly List<TrackEventCacheData> m_pool = new(10);

    // Records at the head of the stored text that have been sent; whether the text no longer lists what
    // m_data holds after them (an event queued, the text read at load).
    private int m_takenSinceWrite;
    private bool m_rewriteOnSave;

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
        m_rewriteOnSave = true;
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
        m_takenSinceWrite++;
        return record;
    }

    /// <summary>
    /// Makes the store agree with the queue and flushes it at once, so that no queued event is lost to a
    /// crash: the whole queue when an event was queued (or none is left), else only the count of records sent.
    /// </summary>
    public void Save()
    {
        if (m_rewriteOnSave || m_data.Count == 0)
        {
            Prefs.SetString(EVENTS_TO_TRACK_KEY, JsonRecords.ToJson(this));
            m_takenSinceWrite = 0;
            m_rewriteOnSave = false;
        }
        // Both keys go in the one transaction of the flush: the count always belongs to the text beside it.
        Prefs.SetInt(EVENTS_TAKEN_KEY, m_takenSinceWrite);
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
        queue.DropTakenRecords();
        if (queue.DropMalformedRecords())
        {
            // Not flushed: the dropped records are gone from memory already, and the next save writes the rest.
            // The sent count goes with the text it counts in.
            Prefs.SetString(EVENTS_TO_TRACK_KEY, JsonRecords.ToJson(queue));
            Prefs.SetInt(EVENTS_TAKEN_KEY, 0);
            queue.m_takenSinceWrite = 0;
        }
        // The first save writes the text afresh, in the current member names.
        queue.m_rewriteOnSave = true;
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

    // Records sent since the text was written are not sent again.
    private void DropTakenRecords()
    {
        var taken = Prefs.GetInt(EVENTS_TAKEN_KEY);
        if (taken < 0 || taken > m_data.Count)
        {
            AnalyticsDebug.LogWarning($"The count of sent pending events ({taken}) is outside the stored queue of {m_data.Count}; it is taken as {Math.Clamp(taken, 0, m_data.Count)}.");
            taken = Math.Clamp(taken, 0, m_data.Count);
        }
        m_data.RemoveRange(0, taken);
        m_takenSinceWrite = taken;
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
