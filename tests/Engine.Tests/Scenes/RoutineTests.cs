/*
 * Tests routines, which are iterators started on a component and resumed by the host once per
 * frame until they finish, fail, are stopped or lose their component. StartRoutine runs the first
 * step itself and returns a handle whose IsRunning tells whether the routine is still alive. The
 * iterators below write to the test's own _log, and their finally blocks show when a routine has
 * been disposed. Time-based waits depend on Clock.TimeScale, which is process-wide, so the
 * constructor resets the engine state.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;

namespace Engine.Tests.Scenes;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Recorder _owner;
    /// <summary>
    /// Kept apart from Recorder.Log, so the owner's hook lines do not mix with the routine's.
    /// </summary>
    private readonly List<string> _log = [];

    public RoutineTests()
    {
        EngineState.ResetForTests();
        _host = new HeadlessHost();
        _owner = new Node("owner").AddComponent<Recorder>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_first_step_runs_inside_the_start_call()
    {
        var handle = _owner.StartRoutine(Blocking());

        Assert.Equal(["step 0"], _log);
        Assert.True(handle.IsRunning);
    }

    private IEnumerator<Wait?> Blocking()
    {
        _log.Add("step 0");
        yield return null;
        _log.Add("step 1");
    }

    /// <summary>
    /// The frame count is 0.5 / (delta * timeScale); for the last case 0.5 / (0.1 * 0.5) = 10.
    /// Neither 0.1 nor 1/60 is exact in binary, yet the wait must end on precisely that frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.25f, 1f, 2)]
    [InlineData(1f / 60f, 1f, 30)]
    [InlineData(0.1f, 0.5f, 10)]
    public void A_half_second_wait_ends_after_half_a_second_of_scaled_time(float delta, float timeScale, int frames)
    {
        Clock.TimeScale = timeScale;
        var handle = _owner.StartRoutine(WaitThenLog(Wait.ForSeconds(0.5f)));

        // One frame short of the expected count nothing may have been logged; the single step
        // after it must end the wait.
        _host.Step(frames - 1, delta);
        Assert.Empty(_log);
        _host.Step(delta);
        Assert.Equal(["waited"], _log);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void At_time_scale_zero_a_wait_never_ends()
    {
        Clock.TimeScale = 0;
        var handle = _owner.StartRoutine(WaitThenLog(Wait.ForSeconds(0.5f)));

        // 100 frames of 0.1 make ten unscaled seconds, but at scale zero none of them counts
        // towards the wait.
        _host.Step(100, 0.1f);

        Assert.Empty(_log);
        Assert.True(handle.IsRunning);
    }

    private IEnumerator<Wait?> WaitThenLog(Wait wait)
    {
        yield return wait;
        _log.Add("waited");
    }

    [Fact]
    public void One_wait_instance_can_be_yielded_again_and_again()
    {
        var wait = Wait.ForSeconds(0.2f);
        _owner.StartRoutine(Repeat(wait, 3));

        // Each wait of 0.2 takes two frames of 0.1, so three waits take six. The shared instance
        // must start afresh at each yield, or the later waits would end too early.
        _host.Step(6, 0.1f);

        Assert.Equal(["0", "1", "2", "3"], _log);
    }

    private IEnumerator<Wait?> Repeat(Wait wait, int times)
    {
        for (var i = 0; i < times; i++)
        {
            _log.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return wait;
        }
        _log.Add(times.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_exception_ends_the_routine_runs_its_finally_block_and_is_logged()
    {
        RoutineHandle? handle = null;
        // Failing at step 0 means failing inside StartRoutine. The caller still gets a handle,
        // already not running, and no exception.
        var exception = Record.Exception(() => handle = _owner.StartRoutine(Failing(failAtStep: 0)));
        Assert.Null(exception);
        Assert.False(handle!.IsRunning);

        // Here the first step passes and the exception comes when the next frame resumes the
        // routine.
        handle = _owner.StartRoutine(Failing(failAtStep: 1));
        _host.Step();

        Assert.False(handle.IsRunning);
        Assert.Equal(["finally", "finally"], _log);
        var logged = ConsoleLog.Memory.Snapshot().Where(e => e.Level == LogLevel.Exception).Select(e => e.Exception!.Message);
        Assert.Equal(["failed at 0", "failed at 1"], logged);
    }

    private IEnumerator<Wait?> Failing(int failAtStep)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                if (i == failAtStep)
                {
                    throw new InvalidOperationException($"failed at {i}");
                }
                yield return null;
            }
        }
        finally
        {
            _log.Add("finally");
        }
    }

    [Fact]
    public void Stopping_disposes_the_routine_from_outside_or_from_inside_it()
    {
        var outside = _owner.StartRoutine(Endless("outside"));
        // The routine is suspended at its yield, and disposing the iterator there runs its finally
        // block at once, before "self 0" is logged.
        _owner.StopRoutine(outside);
        RoutineHandle? inside = null;
        // The handle is assigned only after StartRoutine returns, while the first step runs inside
        // that call. Passing a function lets the routine fetch the handle later, in its second
        // step.
        inside = _owner.StartRoutine(StopsItself(() => inside!));
        _host.Step(3);

        Assert.False(outside.IsRunning);
        Assert.False(inside.IsRunning);
        Assert.Equal(["outside 0", "finally outside", "self 0", "self 1", "finally self"], _log);
        // Stopping a null handle is accepted and does nothing.
        _owner.StopRoutine(null);
    }

    private IEnumerator<Wait?> Endless(string name)
    {
        try
        {
            for (var i = 0; ; i++)
            {
                _log.Add($"{name} {i}");
                yield return null;
            }
        }
        finally
        {
            _log.Add($"finally {name}");
        }
    }

    private IEnumerator<Wait?> StopsItself(Func<RoutineHandle> self)
    {
        try
        {
            _log.Add("self 0");
            yield return null;
            _log.Add("self 1");
            // The iterator is executing its own body here, so it carries on to the next yield; it
            // is not resumed after that, and "never" stays out of the log.
            _owner.StopRoutine(self());
            yield return null;
            _log.Add("never");
        }
        finally
        {
            _log.Add("finally self");
        }
    }

    [Fact]
    public void The_routines_of_a_destroyed_component_stop_at_the_end_of_the_frame()
    {
        var handle = _owner.StartRoutine(Endless("r"));
        _owner.OnUpdate = r => r.Node.Destroy();

        _host.Step(3);

        Assert.False(handle.IsRunning);
        // Destroyed during Update: the routine stage skips it, the end of the frame stops it.
        Assert.Equal(["r 0", "finally r"], _log);
    }

    [Fact]
    public void Wait_Until_asks_its_condition_once_per_frame()
    {
        var ready = false;
        _owner.StartRoutine(WaitThenLog(Wait.Until(() => ready)));

        _host.Step(3);
        Assert.Empty(_log);
        // The condition reads this captured variable, so the change takes effect in the next
        // frame.
        ready = true;
        _host.Step();
        Assert.Equal(["waited"], _log);
    }
}
