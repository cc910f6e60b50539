using Engine.Hosting;
using Engine.Storage;
using Sdks.Amplitude;

namespace Sdks.Tests;

/// <summary>
/// Entry point of this assembly when a test starts it as a child process: "log-then-wait DATA_DIR COUNT"
/// logs COUNT Amplitude events in one frame, lets the next frame start, says "logged" and waits to be killed.
/// </summary>
public static class Program
{
    public const string LogThenWait = "log-then-wait";
    public const string Ready = "logged";

    public static int Main(string[] args)
    {
        if (args is not [LogThenWait, var dataDir, var countText])
        {
            return 2;
        }
        DataFolder.Path = dataDir;
        using var host = new HeadlessHost();
        var client = new AmplitudeClient();
        client.Init("child-key");
        for (var i = 0; i < int.Parse(countText, System.Globalization.CultureInfo.InvariantCulture); i++)
        {
            client.LogEvent($"E{i}", [KeyValuePair.Create<string, object?>("index", i)]);
        }
        // The frame's end hands the lines to the writer; the next frame starts once they are written.
        host.Step();
        host.Step();
        Console.WriteLine(Ready);
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
