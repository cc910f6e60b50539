/*
 * Checks how long FrameDemand lets a host wait for its next frame: no time, until a routine's wait
 * ends, or without limit, which is Timeout.InfiniteTimeSpan. The constructor resets the engine's
 * static state, adds one component to own routines and tweens, and steps one frame, so that a test
 * starts from a still scene. The tests then add work and look at TimeUntilDue or at the waker;
 * where the demand has to pass again, they step the host and ask once more.
 */
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Scenes;
using Engine.Threading;
using Engine.Timing;
using Engine.Tweening;

namespace Engine.Tests.Hosting;

public sealed class FrameDemandTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly Recorder _owner;

    public FrameDemandTests()
    {
        EngineState.ResetForTests();
        Recorder.Log.Clear();
        _host = new HeadlessHost();
        _owner = new Node("owner").AddComponent<Recorder>();
        _host.Step();
    }

    public void Dispose()
    {
        // The waker is static and would outlast this test, still holding its event.
        FrameDemand.Waker = null;
        _host.Dispose();
    }

    public static TheoryData<string, double> Routines => new()
    {
        // What the routine waits for, and the seconds until a frame is due (-1: none is).
        { "nothing", -1 },
        { "a frame", 0 },
        { "a condition", 0 },
        { "2 s", 2 },
        { "2 s at time scale 0.5", 4 },
        { "2 s at time scale 0", -1 },
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public void A_still_frame_is_due_when_the_nearest_routine_resumes(string waitsFor, double seconds)
    {
        if (waitsFor != "nothing")
        {
            _owner.StartRoutine(Waiting(waitsFor switch
            {
                "a frame" => null,
                "a condition" => Wait.Until(static () => false),
                _ => Wait.ForSeconds(2f),
            }));
            // A longer wait beside the first, so that the nearest has to be picked: at time scale
            // 0.5 the two end after 4 s and 18 s, and 4 s is expected.
            _owner.StartRoutine(Waiting(Wait.ForSeconds(9f)));
        }
        // The case's name ends with its scale. Waits run in scaled time, so 2 s at 0.5 takes 2 /
        // 0.5 = 4 s, and at 0 it never ends.
        Clock.TimeScale = waitsFor.EndsWith("0.5", StringComparison.Ordinal) ? 0.5f : waitsFor.EndsWith(" 0", StringComparison.Ordinal) ? 0f : 1f;

        var due = FrameDemand.TimeUntilDue();

        Assert.Equal(seconds < 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds), due);
    }

    [Fact]
    public void Motion_posted_work_and_a_request_want_the_next_frame_at_once_and_only_the_next()
    {
        Assert.Equal(Timeout.InfiniteTimeSpan, FrameDemand.TimeUntilDue());

        Tweens.Run(_owner, 0.05f, Ease.Linear, static _ => { });
        Assert.Equal(TimeSpan.Zero, FrameDemand.TimeUntilDue());
        // Five frames are enough to finish the 0.05 s tween, after which nothing wants a frame.
        _host.Step(5);
        Assert.Equal(Timeout.InfiniteTimeSpan, FrameDemand.TimeUntilDue());

        MainThread.Post(static () => { });
        Assert.Equal(TimeSpan.Zero, FrameDemand.TimeUntilDue());
        _host.Step();
        Assert.Equal(Timeout.InfiniteTimeSpan, FrameDemand.TimeUntilDue());

        FrameDemand.RequestNextFrame();
        Assert.Equal(TimeSpan.Zero, FrameDemand.TimeUntilDue());
        _host.Step();
        Assert.Equal(Timeout.InfiniteTimeSpan, FrameDemand.TimeUntilDue());
    }

    [Fact]
    public void Work_posted_from_another_thread_calls_the_waker()
    {
        using var woken = new ManualResetEventSlim();
        FrameDemand.Waker = woken.Set;

        var thread = new Thread(static () => MainThread.Post(static () => { }));
        thread.Start();
        thread.Join();

        Assert.True(woken.IsSet);
    }

    /// <summary>
    /// Waits once and then ends; a null wait is the "a frame" case, due at once.
    /// </summary>
    private static IEnumerator<Wait?> Waiting(Wait? wait)
    {
        yield return wait;
    }
}
