using Engine.Hosting;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Hosting;

public sealed class FramePacerTests
{
    // A system's sleep: whole milliseconds, cut down, and a little late on waking.
    private static Action<TimeSpan> SystemLikeSleep(FakeTimeProvider time, double lateMs) =>
        wait => time.Advance(TimeSpan.FromMilliseconds(Math.Floor(wait.TotalMilliseconds) + lateMs));

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    [InlineData(0.9)]
    public void A_long_run_keeps_the_rate_whatever_the_sleeps_granularity(double lateMs)
    {
        var time = new FakeTimeProvider();
        var pacer = new FramePacer(60, time, SystemLikeSleep(time, lateMs));
        var frameWork = TimeSpan.FromMilliseconds(0.3);

        for (var frame = 0; frame < 3600; frame++)
        {
            pacer.BeginFrame();
            time.Advance(frameWork);
            pacer.WaitForNextFrame();
        }

        // 3,600 frames at 60 a second: one minute, give or take the last frame.
        Assert.InRange(pacer.Now.TotalSeconds, 60.0 - 1 / 60.0, 60.0 + 1 / 60.0);
    }

    [Fact]
    public void A_late_frame_starts_the_count_afresh_instead_of_a_burst()
    {
        var time = new FakeTimeProvider();
        var sleeps = new List<TimeSpan>();
        var pacer = new FramePacer(60, time, wait =>
        {
            sleeps.Add(wait);
            time.Advance(wait);
        });

        pacer.BeginFrame();
        time.Advance(TimeSpan.FromMilliseconds(100));
        pacer.WaitForNextFrame();
        pacer.BeginFrame();
        time.Advance(TimeSpan.FromMilliseconds(1));
        pacer.WaitForNextFrame();

        // No sleep after the late frame, then a whole period less the frame's work after the next one.
        var only = Assert.Single(sleeps);
        Assert.Equal(pacer.Period - TimeSpan.FromMilliseconds(1), only);
    }

    [Fact]
    public void BeginFrame_gives_the_seconds_since_the_last_frame_began()
    {
        var time = new FakeTimeProvider();
        var pacer = new FramePacer(60, time, time.Advance);

        Assert.Equal(0f, pacer.BeginFrame());
        time.Advance(TimeSpan.FromMilliseconds(25));
        Assert.Equal(0.025f, pacer.BeginFrame(), 4);
    }
}
