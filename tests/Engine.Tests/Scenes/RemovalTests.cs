/*
 * Checks that Destroy only marks a node or component and that the actual removal, with OnDestroy,
 * happens when the frame ends. Until then a destroyed object can still be found, though it gets no
 * further hooks of that frame. The tests call Destroy from inside an Update callback or before a
 * step, then compare the tree and Recorder's log.
 */
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class RemovalTests : IDisposable
{
    private readonly HeadlessHost _host;

    public RemovalTests()
    {
        EngineState.ResetForTests();
        Recorder.Log.Clear();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_node_destroyed_during_a_frame_stays_until_the_frame_ends()
    {
        var container = new Node("container");
        var old = new Node("old", container);
        old.AddComponent<Recorder>();
        var watcher = new Node("watcher").AddComponent<Recorder>();
        // Filled during the watcher's Update, while the old and the new child are both still in
        // the container.
        var seenInLateFrame = new List<string>();
        watcher.OnUpdate = _ =>
        {
            if (Recorder.Log.Contains("OnDestroy old"))
            {
                return;
            }
            // Rebuild: remove exactly the children there are now, then add a new one.
            for (var i = 0; i < container.Children.Count; i++)
            {
                // Counting upwards works because Destroy leaves the Children list unchanged for
                // now; if it removed the child at once, the loop would skip the next one.
                container.Children[i].Destroy();
            }
            new Node("new", container);
            foreach (var child in container.Children)
            {
                seenInLateFrame.Add($"{child.Name} destroyed={child.IsDestroyed}");
            }
        };
        _host.Step();

        Assert.Equal(["old destroyed=True", "new destroyed=False"], seenInLateFrame);
        Assert.Equal(["new"], container.Children.Select(c => c.Name));
        // After the frame the removed node is also detached from its former parent.
        Assert.Null(old.Parent);
        // The destroyed component got Update before the watcher destroyed it, then no LateUpdate, then OnDestroy.
        Assert.Equal(
            ["Awake old", "Awake watcher", "Start old", "Start watcher", "Update old", "Update watcher", "LateUpdate watcher", "OnDestroy old"],
            Recorder.Log);
    }

    [Fact]
    public void Destroying_a_component_keeps_its_node_and_destroying_twice_is_harmless()
    {
        var node = new Node("n");
        var recorder = node.AddComponent<Recorder>();
        recorder.Destroy();
        recorder.Destroy();
        // The component stays attached until the step below ends.
        Assert.Same(recorder, node.GetComponent<Recorder>());

        _host.Step();

        Assert.Null(node.GetComponent<Recorder>());
        Assert.Same(node, Scene.Find("n"));
        // It was destroyed before its first frame, so Start and Update never came, and the second
        // Destroy call added no second OnDestroy.
        Assert.Equal(["Awake n", "OnDestroy n"], Recorder.Log);
    }

    [Fact]
    public void Destroying_a_parent_runs_OnDestroy_for_its_whole_subtree_once()
    {
        var parent = new Node("parent");
        parent.AddComponent<Recorder>();
        var child = new Node("child", parent);
        child.AddComponent<Recorder>();
        // The child is marked twice, directly and as part of the parent's subtree, yet its
        // OnDestroy must run once.
        child.Destroy();
        parent.Destroy();

        _host.Step();

        Assert.Empty(Scene.Roots);
        Assert.Equal(1, Recorder.Log.Count(e => e == "OnDestroy child"));
        Assert.Equal(1, Recorder.Log.Count(e => e == "OnDestroy parent"));
    }
}
