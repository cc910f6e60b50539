/*
 * Builds a scene on a worker thread and loads it on the test thread, comparing the hook log, the
 * scene path and the root nodes before and after the load. The log is static and outlives a test,
 * so the constructor empties it.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>A scene built ahead, on another thread, changes nothing until it is loaded, and then loads as a scene file does.</summary>
public sealed class BuiltSceneTests : IDisposable
{
    private readonly TempResources _resources = new();
    private readonly HeadlessHost _host;

    public BuiltSceneTests()
    {
        Recorder.Log.Clear();
        _host = new HeadlessHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        _resources.Dispose();
    }

    [Fact]
    public void A_scene_built_on_a_worker_waits_for_its_load_and_then_replaces_the_scene_once()
    {
        _resources.Write("Scenes/One.scene.json", """
            {'nodes': [
              {'name': 'kept', 'keep': true, 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]},
              {'name': 'old', 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]}
            ]}
            """);
        _resources.Write("Scenes/Two.scene.json", "{'nodes': [{'name': 'new', 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]}, {'name': 'next', 'components': [{'type': 'Engine.Tests.Scenes.Recorder'}]}]}");
        Scene.Load("Scenes/One");
        // Drops the Awake lines of the first scene, so that what follows comes from the build and
        // the load alone.
        Recorder.Log.Clear();

        BuiltScene? built = null;
        var worker = new Thread(() => built = Scene.Build("Scenes/Two"));
        worker.Start();
        // Joining guarantees that the worker has assigned the built scene before it is read below.
        worker.Join();

        Assert.Empty(Recorder.Log);
        Assert.Equal("Scenes/One", Scene.Path);
        Assert.Equal(["kept", "old"], Scene.Roots.Select(n => n.Name));
        Scene.Load(built!);
        // The kept root gets no hook at all, and the old node is destroyed before the new
        // components wake in file order.
        Assert.Equal(["OnDestroy old", "Awake new", "Awake next"], Recorder.Log);
        Assert.Equal("Scenes/Two", Scene.Path);
        Assert.Equal(["kept", "new", "next"], Scene.Roots.Select(n => n.Name));
        // A built scene can be loaded once; its nodes are already in use, so a second load throws.
        Assert.Throws<InvalidOperationException>(() => Scene.Load(built!));
    }
}
