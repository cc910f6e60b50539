using Engine.Hosting;
using Engine.Logging;
using Engine.Threading;

/// <summary>The probe's log runs: the default log sinks on a data folder, then a kill or an unhandled exception.</summary>
internal static class LogProbe
{
    public const string Stepped = "stepped";

    public static int Run(string folder, string ending)
    {
        LogSetup.AttachDefaultSinks(folder);
        var host = new HeadlessHost();
        if (ending == "kill")
        {
            MainThread.Post(() => ConsoleLog.Info("line of frame 1"));
            // The second frame starts once the first one's commit is written.
            host.Step(2);
            Console.WriteLine(Stepped);
            Thread.Sleep(Timeout.Infinite);
        }
        ConsoleLog.Info("line before the crash");
        var crash = new Thread(() => throw new InvalidOperationException("the probe's crash"));
        crash.Start();
        crash.Join();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
