/*
 * Writes three events to a preference file in one run and reads them back in a second run on the
 * same path. The runs share nothing but that file, so order, endpoints and both data sets have to
 * come from what was saved. Events are copied into a list while dequeuing, as the queue is emptied
 * by reading.
 */
using Engine.Storage;
using QModules.Analytics;

namespace Modules.Tests.Analytics;

/// <summary>
/// A queue written in one run is read back by the next one: a fresh store opened on the same file and fresh
/// module state. Only what the queue flushed with <see cref="IPreferenceStore.Save"/> survives.
/// </summary>
public sealed class PendingQueueRestartTests : AnalyticsTestContext
{
    [Fact]
    public void A_stored_queue_holds_the_same_events_in_the_same_order_in_the_next_run()
    {
        var path = Path.Combine(NewTempFolder(), "prefs.db");

        RunOnce(path, () =>
        {
            var queue = TrackEventCacheDataQueue.Load();
            queue.Enqueue("LAUNCH_FIRST_TIME", null, new() { ["session"] = 1, ["idfa_gaid"] = null }, ETrackingEndpoint.AMPLITUDE);
            // The queue is saved after each event, so the later saves must keep the earlier
            // entries and their order.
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
        // Values come back as text: 2.5f as "2.5", true as "True" and 5 as "5". A null value stays
        // null, and a data set passed as null reads back empty.
        Assert.Equal([[], [new("score", "2.5"), new("perfect", "True")], [new("level", "5")]], events.Select(e => e.Data));
        Assert.Equal([[new("session", "1"), new("idfa_gaid", null)], [], []], events.Select(e => e.User));
    }
}
