/*
 * Drives the engine's frame loop through HeadlessHost and checks when things take effect in it:
 * posted work, await continuations, synthetic input, lifecycle calls, and the limits on frame time
 * and thread. The constructor resets the engine's static state onto a fake clock and an in-memory
 * preference store before it makes the host, and the thread that runs the test acts as the main
 * thread. A test typically queues something, steps frames, then looks at Recorder.Log, a local
 * list or the static state. OnOtherThread serves the cases that need a second thread.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tests.Scenes;
using Engine.Threading;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly FakeTimeProvider _time = new();
    private readonly MemoryPreferenceStore _prefs;
    private readonly HeadlessHost _host;

    public HeadlessHostTests()
    {
        _prefs = EngineState.ResetForTests(time: _time);
        Recorder.Log.Clear();
        _host = new HeadlessHost(new FixedDeviceInfo(ScreenWidth: 400, ScreenHeight: 800));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        // No managed thread has the id -1, so it means "not run yet": posting alone must leave it
        // unchanged.
        var ranOn = -1;
        OnOtherThread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Equal(-1, ranOn);

        _host.Step();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void AfterFrame_resumes_at_the_continuation_stage_of_the_first_frame_after_the_one_named()
    {
        var log = new List<string>();
        // Asked between frames: the frame just done is the one named.
        _ = LogAfterFrame(log, "between");
        // No frame has run yet, so the call above named frame 0 and resumes in frame 1.
        _host.Step();
        Assert.Equal(["between in frame 1"], log);

        // Asked in a frame's input stage, as a click is taken: not in that frame, in the next one.
        var once = true;
        _host.ScriptedInput = () =>
        {
            if (once)
            {
                once = false;
                _ = LogAfterFrame(log, "input");
            }
        };
        _host.Step();
        // Frame 2 took the request in its input stage and was itself the frame named, so its own
        // continuation stage must leave the request waiting.
        Assert.Single(log);
        _host.Step();
        Assert.Equal(["between in frame 1", "input in frame 3"], log);

        // Three frames are done and frame 2 is named: the frame to resume in has already passed,
        // so the task is complete without another step.
        Assert.True(MainThread.AfterFrame(Clock.FrameCount - 1).IsCompletedSuccessfully);
    }

    private static async Task LogAfterFrame(List<string> log, string label)
    {
        await MainThread.AfterFrame(Clock.FrameCount);
        log.Add($"{label} in frame {Clock.FrameCount}");
    }

    [Fact]
    public void Await_continuations_resume_on_the_main_thread_at_the_next_frame()
    {
        var log = new List<string>();
        // Both methods run on this thread up to their first await, which is where the context that
        // brings them back to the main thread is captured.
        var yielded = YieldThenLog(log);
        var delayed = DelayThenLog(log);
        Assert.Empty(log);

        _host.Step();
        Assert.Equal([$"yield {Environment.CurrentManagedThreadId}"], log);

        // Real timers fire on a pool thread; the continuation is posted to the main thread and waits for a frame.
        OnOtherThread(() => _time.Advance(TimeSpan.FromSeconds(1)));
        Assert.Single(log);
        _host.Step();

        Assert.Equal([$"yield {Environment.CurrentManagedThreadId}", $"delay {Environment.CurrentManagedThreadId}"], log);
        Assert.True(yielded.IsCompletedSuccessfully && delayed.IsCompletedSuccessfully);
    }

    private static async Task YieldThenLog(List<string> log)
    {
        await Task.Yield();
        log.Add($"yield {Environment.CurrentManagedThreadId}");
    }

    private static async Task DelayThenLog(List<string> log)
    {
        // The provider is the test's fake time, so the delay ends when the test advances it, not
        // after a real second.
        await Task.Delay(TimeSpan.FromSeconds(1), Clock.Provider);
        log.Add($"delay {Environment.CurrentManagedThreadId}");
    }

    [Fact]
    public void Synthetic_input_arrives_at_the_next_frame_and_lasts_one_frame()
    {
        var seen = new List<string>();
        // Input is recorded during the update of each frame, because reading it after both steps
        // would miss what the first one saw.
        new Node("reader").AddComponent<Recorder>().OnUpdate = _ =>
            seen.Add($"{string.Join("+", InputState.KeysPressed.Select(p => p.Key))} pressed={InputState.PointerPressed} released={InputState.PointerReleased} at {InputState.PointerPosition}");
        _host.PressKey(Key.Digit3);
        _host.PressKey(Key.F1);
        _host.PointerClick(10, 20);
        Assert.Empty(InputState.KeysPressed);

        // The second frame shows what lasts: the keys and the click flags are gone, while the
        // pointer stays where it was.
        _host.Step(2);

        Assert.Equal(
            [
                $"Digit3+F1 pressed=True released=True at {new Vector2(10, 20)}",
                $" pressed=False released=False at {new Vector2(10, 20)}",
            ],
            seen);
        Assert.Equal(new Vector2(400, 800), InputState.WindowSize);
    }

    [Fact]
    public void Pause_resume_and_quit_reach_every_component_and_pause_and_quit_commit_the_preferences()
    {
        new Node("a").AddComponent<Recorder>();
        var hidden = new Node("b");
        hidden.AddComponent<Recorder>();
        // An inactive node must get the lifecycle calls too, so "b" is expected in the log beside
        // "a".
        hidden.SetActive(false);
        _host.Step();
        // Drops what the first frame logged, as the log is compared whole below.
        Recorder.Log.Clear();
        // The baseline for the count below: the first Pause and the first Quit add one commit
        // each, while Resume and the repeated calls add none.
        var commits = _prefs.CommitCount;

        _host.Pause();
        _host.Pause();
        _host.Resume();
        _host.Quit();
        _host.Quit();

        Assert.Equal(["Pause(True) a", "Pause(True) b", "Pause(False) a", "Pause(False) b", "Quit a", "Quit b"], Recorder.Log);
        Assert.Equal(commits + 2, _prefs.CommitCount);
        // The store counts saves apart from commits, and pausing or quitting must not show up as a
        // save.
        Assert.Equal(0, _prefs.SaveCount);
    }

    [Fact]
    public void A_long_frame_is_capped_at_a_third_of_a_second()
    {
        _host.Step(5f);

        // Of the 5 s handed in, only the cap reaches the clock, and the rest is not made up with
        // extra frames: the count is 1.
        Assert.Equal(FrameLoop.MaxDeltaTime, Clock.UnscaledDeltaTime);
        Assert.Equal(1, Clock.FrameCount);
    }

    [Fact]
    public void RunPaced_runs_the_given_frames_then_quits()
    {
        new Node("a").AddComponent<Recorder>();

        _host.RunPaced(3);

        Assert.Equal(3, Clock.FrameCount);
        Assert.Equal(3, Recorder.Log.Count(e => e == "Update a"));
        // Quit comes as the last entry, so no component was updated after it.
        Assert.Equal("Quit a", Recorder.Log[^1]);
        Assert.True(AppLifecycle.HasQuit);
    }

    [Fact]
    public void Frames_run_only_on_the_main_thread()
    {
        Exception? failure = null;
        // The exception is caught on the thread that throws it: left unhandled there, it would end
        // the test process.
        OnOtherThread(() => failure = Record.Exception(() => _host.Step()));

        Assert.IsType<InvalidOperationException>(failure);
    }

    /// <summary>
    /// Joins the thread before returning, so whatever the action posted, advanced or recorded is in
    /// place when the caller goes on.
    /// </summary>
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }
}
