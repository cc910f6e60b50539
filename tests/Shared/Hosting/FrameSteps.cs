using Engine.Hosting;

namespace Tests.Shared.Hosting;

internal static class FrameSteps
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> says so, with a pause after each so that work on pool threads
    /// goes on; false when <paramref name="limit"/> passes first, so that a hang fails instead of stalling.
    /// </summary>
    public static bool StepUntil(this HeadlessHost host, Func<bool> done, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit)
            {
                return false;
            }
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }
}
