using BenchmarkDotNet.Attributes;
using Engine.Storage;
using QModules.Analytics;

namespace Bench.Analytics;

/// <summary>
/// Queuing one event and saving the queue, with 10, 100 or 1,000 events already pending: into the in-memory
/// store (the module's own cost), into the SQLite store in a RAM-backed folder (the store's work without the
/// disk) and into the SQLite store on the disk (what the app pays, a flushed commit included).
/// The oldest event is taken off again in the same operation, so that the queue keeps its length. The queued
/// events alternate between two contents, so that every save differs from the stored text and is written
/// (the store skips a value equal to the stored one).
/// </summary>
[MemoryDiagnoser]
public class PendingQueueBenchmarks
{
    private readonly OrderedDictionary<string, object?>[] _eventData =
    [
        new() { ["level_index"] = 3, ["throws_used"] = 7, ["throws_left"] = 3 },
        new() { ["level_index"] = 4, ["throws_used"] = 2, ["throws_left"] = 8 },
    ];
    private readonly OrderedDictionary<string, object?> _userData = new();
    private TrackEventCacheDataQueue _queue = null!;
    private SqlitePreferenceStore? _sqlite;
    private string _folder = "";
    private int _turn;

    public enum StoreKind
    {
        Memory,
        Sqlite,
        SqliteOnDisk,
    }

    [Params(10, 100, 1000)]
    public int Pending { get; set; }

    [Params(StoreKind.Memory, StoreKind.Sqlite, StoreKind.SqliteOnDisk)]
    public StoreKind Store { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = AnalyticsBenchSetup.Reset(onDisk: Store == StoreKind.SqliteOnDisk);
        if (Store != StoreKind.Memory)
        {
            _sqlite = SqlitePreferenceStore.Open(DataFolder.File(SqlitePreferenceStore.DefaultFileName));
            Prefs.Use(_sqlite);
        }
        // User data of the size the three trackers and the install parameters give an event.
        for (var i = 0; i < 30; i++)
        {
            _userData.Add("user_key_" + i, i % 3 == 0 ? i : "value-" + i);
        }
        _queue = TrackEventCacheDataQueue.Load();
        for (var i = 0; i < Pending; i++)
        {
            _queue.Enqueue("LEVEL_WON", _eventData[i % 2], _userData, ETrackingEndpoint.AMPLITUDE);
        }
        _queue.Save();
        _turn = Pending % 2;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sqlite?.Dispose();
        AnalyticsBenchSetup.Delete(_folder);
    }

    [Benchmark]
    public int EnqueueAndSave()
    {
        _queue.Enqueue("LEVEL_WON", _eventData[_turn], _userData, ETrackingEndpoint.AMPLITUDE);
        _turn ^= 1;
        _queue.Save();
        _queue.Dequeue();
        return _queue.Count;
    }
}
