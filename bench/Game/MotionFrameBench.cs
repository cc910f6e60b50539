using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Tweening;
using Engine.Ui;
using Ostrel.Testing;
using Tests.Shared;

namespace Bench.Game;

/// <summary>
/// A steady frame of the game scene in the middle of a cascade's motion: the cleared pieces popping and the
/// pieces above waiting to fall, drawn into the draw list. The frames cover no time, so the motion stays
/// where it is while every tween still runs its setter each frame. The goal is 0 bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class MotionFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineState.ResetForTests(RepositoryPaths.AppResources);
        _host = new HeadlessHost { Draw = UiSystem.BuildDrawList };
        // Seed 1 deals a Blue that clears four Blues at column 4 and starts a two-step cascade.
        LevelGeneratorSeed.Value = 1;
        Scene.Load("Scenes/Game");
        _host.Step();
        _host.PressKey(Key.Digit4);
        _host.Step(31, 1f / 60f);
        if (Tweens.RunningCount < 4)
        {
            throw new InvalidOperationException($"Expected the first pass's motion to run, found {Tweens.RunningCount} tweens.");
        }
        _host.Step(10, 0f);
    }

    [Benchmark]
    public void FrameDuringMotion() => _host.Step(0f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
