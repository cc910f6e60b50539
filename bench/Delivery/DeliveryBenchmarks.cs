using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Scenes;
using Sdks.Amplitude;
using Sdks.Common;
using Sdks.Delivery;
using Tests.Shared.Collector;

namespace Bench.Delivery;

/// <summary>
/// One headless frame of 200 nodes while another thread keeps logging Amplitude events and the sender keeps
/// sending them to a local server. The memory column counts all threads; the main thread's own bytes a frame
/// are printed at the end of each case ("// Main thread: ...").
/// </summary>
[MemoryDiagnoser]
public class DeliveryFrameBenchmarks
{
    private readonly ConsentGate _consent = new(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: true));
    private string _folder = "";
    private CollectorServer _server = null!;
    private HttpClient _client = null!;
    private HeadlessHost? _host;
    private OutboxSender? _sender;
    private CancellationTokenSource? _producing;
    private Task _producer = Task.CompletedTask;

    [Params(false, true)]
    public bool Delivering { get; set; }

    [GlobalSetup(Target = nameof(FrameWhileDelivering))]
    public void SetupFrame()
    {
        StartServer();
        _host = new HeadlessHost();
        var root = new Node("root");
        for (var i = 0; i < 200; i++)
        {
            new Node($"node {i}", root).AddComponent<Ticker>();
        }
        _host.Step();
        if (Delivering)
        {
            _sender = AmplitudeClient.Instance.StartDelivery(_client, Target(), _consent, new SenderOptions { Threshold = 10 });
            _producing = new CancellationTokenSource();
            var token = _producing.Token;
            _producer = Task.Run(async () =>
            {
                while (!token.IsCancellationRequested)
                {
                    AmplitudeClient.Instance.LogEvent("TICK");
                    await Task.Delay(1, CancellationToken.None);
                }
            });
        }
    }

    [GlobalCleanup(Target = nameof(FrameWhileDelivering))]
    public void CleanupFrame()
    {
        // NOTE: the Allocated column counts every thread's allocations, the sender's and the producer's too;
        // this line is the main thread's own, the number the frame budget cares about.
        const int frames = 10_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            _host!.Step(1f / 60f);
        }
        Console.WriteLine($"// Main thread: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames} bytes a frame; sent so far {_sender?.Status.Sent ?? 0}");
        _producing?.Cancel();
        _producer.Wait();
        _sender?.StopAsync(TimeSpan.Zero).Wait();
        _host?.Dispose();
        StopServer();
    }

    [Benchmark]
    public void FrameWhileDelivering() => _host!.Step(1f / 60f);

    private void StartServer() => (_folder, _server, _client) = LocalDelivery.Start();

    private void StopServer() => LocalDelivery.Stop(_folder, _server, _client);

    private DeliveryTarget Target() => LocalDelivery.Target(_server);

    public sealed class Ticker : Component
    {
        public int Count;

        protected override void Update() => Count++;
    }
}

/// <summary>1000 waiting Amplitude events sent to a local server until the outbox is empty: the time per operation is the time per event.</summary>
public class DeliveryThroughputBenchmarks
{
    private const int Events = 1000;

    private readonly ConsentGate _consent = new(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: true));
    private string _folder = "";
    private CollectorServer _server = null!;
    private HttpClient _client = null!;

    [GlobalSetup]
    public void Setup() => (_folder, _server, _client) = LocalDelivery.Start();

    [GlobalCleanup]
    public void Cleanup() => LocalDelivery.Stop(_folder, _server, _client);

    [IterationSetup]
    public void FillOutbox()
    {
        var lines = new string[Events];
        for (var i = 0; i < Events; i++)
        {
            lines[i] = $$"""{"event_type":"E","device_id":"d","time":{{i}},"session_id":-1,"event_properties":{"n":{{i}}},"user_properties":{"level":3},"insert_id":"{{Guid.NewGuid():N}}"}""";
        }
        // Written now: no frame runs here to write them at its end.
        var outbox = new OutboxFile(AmplitudeClient.OutboxFileName);
        outbox.AppendLines(lines);
        outbox.Flush();
    }

    [Benchmark(OperationsPerInvoke = Events)]
    public void Deliver()
    {
        var sender = AmplitudeClient.Instance.StartDelivery(_client, LocalDelivery.Target(_server), _consent);
        if (!SpinWait.SpinUntil(() => sender.Status.Sent == Events, TimeSpan.FromMinutes(1)))
        {
            throw new InvalidOperationException($"Delivered {sender.Status.Sent} of {Events} events in a minute.");
        }
        sender.StopAsync(TimeSpan.Zero).Wait();
    }
}

/// <summary>A fresh data folder, the Amplitude stand-in started, and a local server to deliver to.</summary>
internal static class LocalDelivery
{
    public static (string Folder, CollectorServer Server, HttpClient Client) Start(bool onDisk = false)
    {
        // The stand-ins first: their reset puts the data folder back to the user's own, which the bench's replaces.
        StandIns.ResetForTests();
        var folder = Analytics.AnalyticsBenchSetup.Reset(onDisk);
        AmplitudeClient.Instance.Init("bench-key");
        return (folder, CollectorServer.StartAsync().GetAwaiter().GetResult(), DeliveryHttp.CreateClient(TimeSpan.FromSeconds(5)));
    }

    public static void Stop(string folder, CollectorServer server, HttpClient client)
    {
        client.Dispose();
        server.DisposeAsync().AsTask().Wait();
        Analytics.AnalyticsBenchSetup.Delete(folder);
    }

    public static DeliveryTarget Target(CollectorServer server) => DeliveryTarget.Create(server.Endpoint.ToString(), "bench-key", out _)!;
}
