using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Storage;

namespace Bench.Storage;

/// <summary>
/// The end-of-frame commit on the main thread, over the SQLite store on the disk holding a few dozen keys as
/// the game's does: with one changed key (the value alternates, so that there is always a change), with
/// none, and a whole steady frame in which nothing changed (nothing allocated).
/// </summary>
[MemoryDiagnoser]
public class FrameCommitBenchmarks
{
    private string _folder = "";
    private SqlitePreferenceStore _store = null!;
    private HeadlessHost _host = null!;
    private readonly string[] _values = [new string('a', 600), new string('b', 600)];
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetForTests();
        _folder = Path.Combine(Path.GetTempPath(), "bench-commit-" + Guid.NewGuid().ToString("N"));
        _store = SqlitePreferenceStore.Open(Path.Combine(_folder, "prefs.db"));
        Prefs.Use(_store);
        for (var i = 0; i < 40; i++)
        {
            _store.SetString($"key-{i}", new string('k', 200));
            _store.SetInt($"count-{i}", i);
        }
        _store.Save();
        _host = new HeadlessHost();
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void CommitWithOneChangedKey()
    {
        Prefs.SetString("changing", _values[++_turn & 1]);
        FrameCommit.Run();
        // The next frame's start: the writer's transaction is done.
        FrameCommit.WaitUntilWritten();
    }

    [Benchmark]
    public void CommitWithNoChange()
    {
        FrameCommit.Run();
        FrameCommit.WaitUntilWritten();
    }

    [Benchmark]
    public void SteadyIdleFrame() => _host.Step();
}
