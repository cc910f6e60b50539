using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Bench.Storage;

/// <summary>
/// One Save after one changed value, in a store that also holds a few dozen other keys, as the game's
/// store does. The value alternates between two texts so that every Save has a real change to commit.
/// </summary>
[MemoryDiagnoser]
public class PreferenceSaveBenchmarks
{
    private string _folder = "";
    private SqlitePreferenceStore _store = null!;
    private string[] _values = [];
    private int _turn;

    [Params(100, 100 * 1024)]
    public int ValueBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-prefs-" + Guid.NewGuid().ToString("N"));
        _store = SqlitePreferenceStore.Open(Path.Combine(_folder, "prefs.db"));
        for (var i = 0; i < 40; i++)
        {
            _store.SetString($"key-{i}", new string('k', 200));
            _store.SetInt($"count-{i}", i);
        }
        _values = [new string('a', ValueBytes), new string('b', ValueBytes)];
        _store.SetString("changing", _values[0]);
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void SaveOneChangedValue()
    {
        _store.SetString("changing", _values[++_turn & 1]);
        _store.Save();
    }
}
