/*
 * Exercises the queue of pending analytics events against a preference store: its order, its
 * stored JSON, and how it recovers from text it cannot use. The queue is kept under two keys, one
 * for the JSON text and one for the count of records already sent from its head, and Load combines
 * them. Enqueue and Dequeue change memory, and Save carries the change to the store, so the tests
 * call Save before they look at stored text or load a second queue. Log and Store come from the
 * base context.
 */
using Newtonsoft.Json.Linq;
using System.Globalization;
using Engine.Logging;
using QModules.Analytics;

namespace Modules.Tests.Analytics;

public sealed class TrackEventCacheDataQueueTests : AnalyticsTestContext
{
    private const string Key = TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY;
    private const string TakenKey = TrackEventCacheDataQueue.EVENTS_TAKEN_KEY;

    /// <summary>
    /// Entries keep the order given, which the stored key and value lists depend on. Add throws on
    /// a repeated key, so a test that needs duplicates writes the JSON by hand.
    /// </summary>
    private static OrderedDictionary<string, object?> Data(params (string Key, object? Value)[] entries)
    {
        var dictionary = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in entries)
        {
            dictionary.Add(key, value);
        }
        return dictionary;
    }

    [Fact]
    public void A_sent_record_is_reused_and_the_stored_form_keeps_the_order()
    {
        var queue = TrackEventCacheDataQueue.Load();
        queue.Enqueue("FIRST", Data(("a", 1)), Data(("u", "x")), ETrackingEndpoint.AMPLITUDE);
        queue.Enqueue("SECOND", null, null, ETrackingEndpoint.FIREBASE);

        // The returned record goes back to the queue for reuse. The next Enqueue fills the same
        // object, so "sent" reads THIRD further down; a caller must take what it needs from a
        // record before it queues another event.
        var sent = queue.Dequeue();
        Assert.Equal("FIRST", sent.eventName);
        queue.Enqueue("THIRD", Data(("b", "two")), null, ETrackingEndpoint.ADJUST);
        queue.Save();

        Assert.Equal("THIRD", sent.eventName);
        Assert.Equal(2, queue.Count);
        Assert.Equal(
            """{"m_data":[""" +
            """{"eventName":"SECOND","m_eventDataKeys":[],"m_eventDataValues":[],"m_userDataKeys":[],"m_userDataValues":[],"endPoint":2},""" +
            """{"eventName":"THIRD","m_eventDataKeys":["b"],"m_eventDataValues":["two"],"m_userDataKeys":[],"m_userDataValues":[],"endPoint":3}""" +
            "]}",
            Store.GetString(Key));
        // One Save call gives one write to disk, although three events were queued and one was
        // taken.
        Assert.Equal(1, Store.SaveCount);
    }

    [Fact]
    public void Sending_writes_only_the_count_of_sent_records_and_a_later_run_starts_after_them()
    {
        var queue = TrackEventCacheDataQueue.Load();
        foreach (var name in new[] { "A", "B", "C" })
        {
            queue.Enqueue(name, null, null, ETrackingEndpoint.AMPLITUDE);
        }
        queue.Save();
        // Kept for comparison: the two Saves below may change the count but must leave this text
        // alone.
        var written = Store.GetString(Key);

        queue.Dequeue();
        queue.Save();
        queue.Dequeue();
        queue.Save();

        // The text stays as written, the count says how much of its head is gone.
        Assert.Equal((written, 2), (Store.GetString(Key), Store.GetInt(TakenKey)));
        // Load skips the two records counted as sent, leaving C. This second queue is emptied but
        // never saved, so neither the store nor the first queue, which still holds C, is affected.
        var next = TrackEventCacheDataQueue.Load();
        Assert.Equal("C", Assert.Single(Enumerable.Range(0, next.Count).Select(_ => next.Dequeue().eventName)));
        // A queued event writes the queue afresh.
        queue.Enqueue("D", null, null, ETrackingEndpoint.ADJUST);
        queue.Save();
        Assert.Equal(["C", "D"], JObject.Parse(Store.GetString(Key))["m_data"]!.Select(e => (string)e["eventName"]!));
        // Text and count have to change together: the new text starts at C, and a count left at 2
        // would make the next Load skip both C and D.
        Assert.Equal(0, Store.GetInt(TakenKey));
        // The last one sent empties the stored queue.
        queue.Dequeue();
        queue.Dequeue();
        queue.Save();
        Assert.Equal(("""{"m_data":[]}""", 0), (Store.GetString(Key), Store.GetInt(TakenKey)));
    }

    /// <summary>
    /// The count is clamped to 0 through the queue's length. With two stored events, -1 becomes 0
    /// and both are left; 3 becomes 2 and none is left.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, new[] { "A", "B" })]
    [InlineData(3, 2, new string[0])]
    public void A_sent_count_outside_the_stored_queue_is_brought_into_range_with_a_warning(int stored, int taken, string[] left)
    {
        Store.SetString(Key, """{"m_data":[{"eventName":"A"},{"eventName":"B"}]}""");
        Store.SetInt(TakenKey, stored);

        var queue = TrackEventCacheDataQueue.Load();

        Assert.Equal(left, Enumerable.Range(0, queue.Count).Select(_ => queue.Dequeue().eventName));
        var warning = Assert.Single(Log, e => e.Level == LogLevel.Warning);
        Assert.Equal(Prefixed($"The count of sent pending events ({stored}) is outside the stored queue of 2; it is taken as {taken}."), warning.Text);
    }

    [Theory]
    [InlineData("en-US", "1.5", "-2.25")]
    [InlineData("de-DE", "1,5", "-2,25")]
    public void Values_are_stored_as_text_of_the_current_culture_and_come_back_as_text(string culture, string single, string dbl)
    {
        // Set before Enqueue and left in place through Save and Load, so the whole round trip runs
        // under one culture. 1.5f becomes "1.5" under en-US and "1,5" under de-DE.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var queue = TrackEventCacheDataQueue.Load();
        queue.Enqueue("E",
            Data(("int", 42), ("bool", true), ("float", 1.5f), ("double", -2.25), ("long", 9_000_000_000L), ("text", "ok"), ("none", null)),
            Data(("flag", false), ("missing", null)),
            ETrackingEndpoint.AMPLITUDE);
        queue.Save();

        // The null entry is stored as a marker text, which keeps the value list as long as the key
        // list.
        Assert.Contains(
            $$"""
            "m_eventDataValues":["42","True","{{single}}","{{dbl}}","9000000000","ok","__ANALYTICS_MODULE_NULL_VALUE"]
            """,
            Store.GetString(Key));
        var record = TrackEventCacheDataQueue.Load().Dequeue();
        // Types are lost on the way: the number 42 returns as the text "42" and true as "True".
        // Only null is restored, from its marker. Comparing lists checks the order as well.
        Assert.Equal(
            Data(("int", "42"), ("bool", "True"), ("float", single), ("double", dbl), ("long", "9000000000"), ("text", "ok"), ("none", null)).ToList(),
            record.GetEventData().ToList());
        Assert.Equal(Data(("flag", "False"), ("missing", null)).ToList(), record.GetUserData().ToList());
    }

    [Fact]
    public void Only_the_exact_null_marker_reads_back_as_a_missing_value()
    {
        var queue = TrackEventCacheDataQueue.Load();
        queue.Enqueue("E", Data(("marker", AnalyticsModule.STRING_NULL_VALUE), ("lower", "__analytics_module_null_value")), null, ETrackingEndpoint.AMPLITUDE);

        // No Save or Load is involved, so the marker is already translated when a record in memory
        // builds its dictionary. Text equal to the marker cannot be told from a real null, while
        // one in lower case passes through as ordinary text.
        var data = queue.Dequeue().GetEventData();

        Assert.Null(data["marker"]);
        Assert.Equal("__analytics_module_null_value", data["lower"]);
    }

    [Fact]
    public void Former_member_names_are_read_and_current_ones_written()
    {
        Store.SetString(Key, """
            {"m_data":[{"eventName":"OLD","eventDataKeys":["k"],"eventDataValues":["v"],"userDataKeys":["u"],"userDataValues":["w"],"endPoint":3}]}
            """);

        var queue = TrackEventCacheDataQueue.Load();
        // Saving right after Load, with nothing queued or sent, is enough to rewrite the text with
        // the current names.
        queue.Save();

        Assert.Equal(
            """{"m_data":[{"eventName":"OLD","m_eventDataKeys":["k"],"m_eventDataValues":["v"],"m_userDataKeys":["u"],"m_userDataValues":["w"],"endPoint":3}]}""",
            Store.GetString(Key));
        var record = queue.Dequeue();
        Assert.Equal(Data(("k", "v")), record.GetEventData());
        Assert.Equal(Data(("u", "w")), record.GetUserData());
    }

    [Fact]
    public void Missing_members_keep_their_initial_values_and_unknown_ones_are_ignored()
    {
        Store.SetString(Key, """{"m_data":[{"eventName":"BARE","priority":9},{}],"version":2}""");

        var queue = TrackEventCacheDataQueue.Load();

        Assert.Equal(2, queue.Count);
        var bare = queue.Dequeue();
        Assert.Equal(("BARE", ETrackingEndpoint.AMPLITUDE), (bare.eventName, bare.endPoint));
        Assert.Empty(bare.GetEventData());
        Assert.Empty(bare.GetUserData());
        // The empty object counts as a record with a null name. It is neither dropped nor warned
        // about, unlike a null element in the list.
        Assert.Null(queue.Dequeue().eventName);
        Assert.Empty(Log);
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, a root of the wrong kind, a null
    /// root, a null list, and a member whose value does not convert. One bad endPoint discards the
    /// whole queue, not just its record.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{"m_data":null}""")]
    [InlineData("""{"m_data":[{"endPoint":"far"}]}""")]
    public void Corrupted_stored_text_gives_a_new_queue_and_is_kept_aside_so_that_the_next_start_is_quiet(string stored)
    {
        Store.SetString(Key, stored);

        var queue = TrackEventCacheDataQueue.Load();

        Assert.Equal(0, queue.Count);
        // The key for the copy is the queue's key, a fixed suffix and possibly more text, so it is
        // found by its beginning and then used in the expected message.
        var aside = Assert.Single(Store.Keys, key => key.StartsWith(Key + Engine.Storage.SetAsideKey.Suffix, StringComparison.Ordinal));
        Assert.Equal(stored, Store.GetString(aside));
        Assert.False(Store.HasKey(Key));
        var entry = Assert.Single(Log);
        Assert.Equal((LogLevel.Error, Prefixed($"Saved data is corrupted, creating new Queue (kept as \"{aside}\")")), (entry.Level, entry.Text));

        // The first Load's error is cleared so that the log shows the second Load alone. That one
        // finds no queue key, because the bad text was moved away.
        ConsoleLog.Memory.Clear();
        Assert.Equal(0, TrackEventCacheDataQueue.Load().Count);
        Assert.Empty(Log);
    }

    [Fact]
    public void Nothing_stored_gives_an_empty_queue_silently()
    {
        Assert.Equal(0, TrackEventCacheDataQueue.Load().Count);
        Assert.Empty(Log);
    }

    [Fact]
    public void Stored_records_that_cannot_become_dictionaries_are_dropped_with_a_warning()
    {
        // SHORT has two keys for one value, TWICE repeats a key, and the last element is null.
        // Each is dropped on its own while GOOD survives, in contrast to text that cannot be
        // parsed as a queue at all.
        Store.SetString(Key, """
            {"m_data":[
              {"eventName":"SHORT","m_eventDataKeys":["a","b"],"m_eventDataValues":["1"]},
              {"eventName":"GOOD","m_eventDataKeys":["a"],"m_eventDataValues":["1"]},
              {"eventName":"TWICE","m_userDataKeys":["u","u"],"m_userDataValues":["1","2"]},
              null
            ]}
            """);

        var queue = TrackEventCacheDataQueue.Load();

        Assert.Equal("GOOD", Assert.Single(Enumerable.Range(0, queue.Count).Select(_ => queue.Dequeue().eventName)));
        // Warnings come in stored order, and the null element has no name to show, so its message
        // ends after the colon.
        Assert.Equal(
            [Prefixed("Dropped a stored pending event that cannot be read back: SHORT"),
             Prefixed("Dropped a stored pending event that cannot be read back: TWICE"),
             Prefixed("Dropped a stored pending event that cannot be read back: ")],
            Log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
    }

    [Fact]
    public void Dequeue_of_an_empty_queue_is_refused()
    {
        // An empty queue throws and does not return null, so callers have to check Count first.
        Assert.Throws<InvalidOperationException>(() => TrackEventCacheDataQueue.Load().Dequeue());
    }

    [Fact]
    public void List_utility_wraps_a_list_in_a_list_member()
    {
        // A missing list member and a null one both read as an empty list, so the caller gets a
        // list it can enumerate in either case.
        Assert.Empty(JsonListUtility.FromJson<string>("{}"));
        Assert.Empty(JsonListUtility.FromJson<string>("""{"list":null}"""));
        Assert.Equal("""{"list":["D3PROGRESSION_TOP_5","D3PROGRESSION_TOP_20"]}""", JsonListUtility.ToJson(["D3PROGRESSION_TOP_5", "D3PROGRESSION_TOP_20"]));
        // The indented form must read back to the same items; the next check makes sure that
        // prettyPrint really breaks the text into lines.
        Assert.Equal(["a", "b"], JsonListUtility.FromJson<string>(JsonListUtility.ToJson(["a", "b"], prettyPrint: true)));
        Assert.Contains("\n", JsonListUtility.ToJson(["a"], prettyPrint: true));
    }
}
