using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;

namespace Bench.Engine;

/// <summary>
/// One headless frame of a scene of 200 nodes, each with a component whose Update does trivial work; with
/// routines, each component also runs a routine that waits a reused wait and then a frame, over and over.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost? _host;

    [Params(false, true)]
    public bool WithRoutines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetForTests();
        _host = new HeadlessHost();
        var root = new Node("root");
        for (var i = 0; i < 200; i++)
        {
            var counter = new Node($"node {i}", root).AddComponent<Counter>();
            if (WithRoutines)
            {
                counter.StartRoutine(counter.Pulse());
            }
        }
        // Let every component start, so the measured frames are steady ones.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void HeadlessFrame() => _host!.Step(1f / 60f);

    public sealed class Counter : Component
    {
        public int Count;

        private readonly WaitForSeconds _wait = Wait.ForSeconds(0.05f);

        protected override void Update() => Count++;

        public IEnumerator<Wait?> Pulse()
        {
            while (true)
            {
                yield return _wait;
                Count++;
                yield return null;
            }
        }
    }
}
