/*
 * Pins down the order in which the host drives component hooks. Awake runs inside AddComponent; a
 * step then runs the Start, Update, routine and LateUpdate stages, each over the components in the
 * order they were added. The tests build nodes, step the headless host and compare Recorder's
 * static log, which the constructor clears along with the engine state.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LifecycleTests()
    {
        EngineState.ResetForTests();
        Recorder.Log.Clear();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Hooks_run_in_frame_order_over_two_frames()
    {
        var a = new Node("a").AddComponent<Recorder>();
        new Node("b").AddComponent<Recorder>();
        // The routine's first step runs within this call, so "routine a 0" is logged before any
        // frame; later steps fall between Update and LateUpdate.
        a.StartRoutine(Steps("a"));

        _host.Step(2, 0.1f);

        Assert.Equal(
            [
                "Awake a", "Awake b", "routine a 0",
                "Start a", "Start b", "Update a", "Update b", "routine a 1", "LateUpdate a", "LateUpdate b",
                "Update a", "Update b", "routine a 2", "LateUpdate a", "LateUpdate b",
            ],
            Recorder.Log);
    }

    /// <summary>
    /// Never ends by itself. Yielding null resumes it in the next frame, so i grows by one per
    /// frame and reaches 2 after two.
    /// </summary>
    private static IEnumerator<Wait?> Steps(string label)
    {
        for (var i = 0; ; i++)
        {
            Recorder.Log.Add($"routine {label} {i}");
            yield return null;
        }
    }

    [Fact]
    public void Awake_runs_inside_AddComponent_and_Start_waits_for_the_next_start_stage()
    {
        var early = new Node("early").AddComponent<Recorder>();
        Recorder.Log.Add("added");
        early.OnUpdate = r =>
        {
            // The callback runs in both frames; without this check the second would create another
            // "late" node.
            if (Scene.Find("late") is null)
            {
                // This frame's Start stage is already over, so the new component wakes now but
                // gets no Start, Update or LateUpdate until frame 2.
                new Node("late").AddComponent<Recorder>();
            }
        };

        _host.Step();
        Recorder.Log.Add("frame 2");
        _host.Step();

        Assert.Equal(
            [
                "Awake early", "added",
                "Start early", "Update early", "Awake late", "LateUpdate early",
                "frame 2",
                "Start late", "Update early", "Update late", "LateUpdate early", "LateUpdate late",
            ],
            Recorder.Log);
    }

    [Fact]
    public void An_inactive_node_gets_no_Start_or_Update_until_it_is_active_in_the_hierarchy()
    {
        var parent = new Node("parent");
        var child = new Node("child", parent);
        child.AddComponent<Recorder>();
        // Deactivating comes after AddComponent, so Awake has already been logged.
        parent.SetActive(false);

        _host.Step(2);
        Assert.Equal(["Awake child"], Recorder.Log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // The pending Start is not lost: it runs in the first frame after activation, ahead of
        // Update.
        _host.Step();
        Assert.Equal(["Awake child", "Start child", "Update child", "LateUpdate child"], Recorder.Log);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var failing = new Node("a").AddComponent<Recorder>();
        // Node "a" is updated before "b", so a logged "Update b" proves that the stage went on
        // past the exception.
        failing.OnUpdate = _ => throw new InvalidOperationException("boom");
        new Node("b").AddComponent<Recorder>();

        _host.Step();

        Assert.Contains("Update b", Recorder.Log);
        Assert.Contains("LateUpdate b", Recorder.Log);
        var logged = Assert.Single(ConsoleLog.Memory.Snapshot(), e => e.Level == LogLevel.Exception);
        Assert.Equal("boom", logged.Exception!.Message);
    }
}
