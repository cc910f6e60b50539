using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Scenes;
using QModules.Analytics;
using Sdks.Amplitude;
using Sdks.Common;
using Sdks.Delivery;

namespace Bench.Delivery;

/// <summary>
/// One run, frames paced at 60 a second with 200 nodes and an Amplitude event every tenth frame: first
/// delivering against an empty outbox, then against an outbox of 100,000 lines (about 130 MB) left by an
/// earlier run, draining to a local server; then the quit's stop with the backlog still waiting. Prints each
/// phase's frame times and memory. Run: <c>dotnet run -c Release --project bench -- outbox-drain [--on-disk]</c>
/// (the data folder in memory where /dev/shm is, on the disk with --on-disk).
/// </summary>
internal static class OutboxDrainRun
{
    private const int Lines = 100_000;
    private const int Frames = 600;

    public static void Run(bool onDisk)
    {
        var (folder, server, client) = LocalDelivery.Start(onDisk);
        var consent = new ConsentGate(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: true));
        using var host = new HeadlessHost();
        var root = new Node("root");
        for (var i = 0; i < 200; i++)
        {
            new Node($"node {i}", root).AddComponent<DeliveryFrameBenchmarks.Ticker>();
        }
        host.Step();
        try
        {
            var sender = AmplitudeClient.Instance.StartDelivery(client, LocalDelivery.Target(server), consent);
            Report("empty outbox", Measure(host), sender);
            sender.StopAsync(TimeSpan.Zero).Wait();

            var bytes = FillOutbox();
            Console.WriteLine($"// Outbox: {Lines:N0} lines, {bytes / 1e6:0.0} MB");
            var received = server.Received.Count;
            sender = AmplitudeClient.Instance.StartDelivery(client, LocalDelivery.Target(server), consent);
            Report("100,000-line outbox draining", Measure(host), sender);
            Console.WriteLine($"// Requests while draining: {server.Received.Count - received}");

            var quit = Stopwatch.StartNew();
            sender.StopAsync(AnalyticsDelivery.QUIT_GRACE).Wait();
            Console.WriteLine($"// Quit (stop with a {AnalyticsDelivery.QUIT_GRACE.TotalSeconds:0} s grace, {sender.Status.Waiting:N0} waiting): {quit.Elapsed.TotalSeconds:0.00} s");
        }
        finally
        {
            LocalDelivery.Stop(folder, server, client);
        }
    }

    /// <summary>Lines of the size a long-running game writes, with its user properties; written at once.</summary>
    private static long FillOutbox()
    {
        var padding = new string('p', 1100);
        var outbox = new OutboxFile(AmplitudeClient.OutboxFileName);
        var batch = new List<string>(1000);
        for (var i = 0; i < Lines; i++)
        {
            batch.Add($$"""{"event_type":"LEVEL_WON","device_id":"d","time":{{i}},"session_id":-1,"event_properties":{"n":{{i}}},"user_properties":{"level":3,"history":"{{padding}}"},"insert_id":"{{Guid.NewGuid():N}}"}""");
            if (batch.Count == batch.Capacity)
            {
                outbox.AppendLines(batch);
                outbox.Flush();
                batch.Clear();
            }
        }
        return new FileInfo(outbox.Path).Length;
    }

    private static List<double> Measure(HeadlessHost host)
    {
        var times = new List<double>(Frames);
        var pace = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            if (i % 10 == 0)
            {
                AmplitudeClient.Instance.LogEvent("TICK");
            }
            frame.Restart();
            host.Step(1f / 60f);
            times.Add(frame.Elapsed.TotalMilliseconds);
            var next = TimeSpan.FromSeconds((i + 1) / 60.0);
            if (pace.Elapsed < next)
            {
                Thread.Sleep(next - pace.Elapsed);
            }
        }
        return times;
    }

    private static void Report(string phase, List<double> times, OutboxSender sender)
    {
        times.Sort();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"// {phase}: {Frames} frames, median {times[times.Count / 2]:0.000} ms, 99th {times[times.Count * 99 / 100]:0.000} ms, max {times[^1]:0.000} ms");
        text.Append(CultureInfo.InvariantCulture, $"; live managed heap {GC.GetTotalMemory(forceFullCollection: true) / 1e6:0.0} MB, working set {process.WorkingSet64 / 1e6:0} MB (peak {process.PeakWorkingSet64 / 1e6:0} MB)");
        text.Append(CultureInfo.InvariantCulture, $"; sent {sender.Status.Sent:N0}, waiting {sender.Status.Waiting:N0}");
        Console.WriteLine(text.ToString());
    }
}
