using BenchmarkDotNet.Attributes;
using Ostrel.Levels;
using Tests.Shared;

namespace Bench.Game;

/// <summary>
/// The level solver's best line for a level of the shipped pack, from its start: what a hint or the level
/// editor's check waits for. Levels 1 (the designed one) and 56 (the most positions to examine).
/// </summary>
[MemoryDiagnoser]
public class LevelSolverBenchmarks
{
    private LevelData _level = new();

    [Params(1, 56)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        global::Engine.Content.Resources.Root = RepositoryPaths.AppResources;
        _level = LevelPack.Get(Level);
    }

    [Benchmark]
    public int BestThrowsLeft() => new LevelSolver(_level).Solve().ThrowsLeft;
}
