using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Engine.Storage;
using Engine.Threading;
using QModules.Analytics;

namespace Bench.Analytics;

/// <summary>
/// One run: an earlier run left 1,000 or 10,000 events in the pending queue, the attribution is known, and
/// the module drains them one a frame while frames go on at 60 a second, into the SQLite store in the data
/// folder. Prints the main thread's time per frame, the bytes it allocated per frame and the gen-2
/// collections of the first 600 frames of the drain. Run:
/// <c>dotnet run -c Release --project bench -- pending-drain [events] [--on-disk]</c>.
/// </summary>
internal static class PendingDrainRun
{
    private const int Frames = 600;

    public static void Run(int events, bool onDisk)
    {
        var folder = AnalyticsBenchSetup.Reset(onDisk);
        var store = SqlitePreferenceStore.Open(DataFolder.File(SqlitePreferenceStore.DefaultFileName));
        Prefs.Use(store);
        try
        {
            StoreBacklog(events);
            AnalyticsBenchSetup.MarkAttributionArrived();
            Prefs.Save();
            using var host = new HeadlessHost();
            MainThread.Install();
            var startup = AnalyticsModule.Initialize(null);
            while (!startup.IsCompleted)
            {
                host.Step();
            }
            var left = AnalyticsModule.GetState().pendingEvents;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {events:N0} pending events stored, {left:N0} left after the start-up"));
            Measure(host);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// {AnalyticsModule.GetState().pendingEvents:N0} left after {Frames} frames"));
        }
        finally
        {
            store.Dispose();
            AnalyticsBenchSetup.Delete(folder);
        }
    }

    // Events of the size the game's trackers give them: three fields and some thirty user properties.
    private static void StoreBacklog(int events)
    {
        var eventData = new OrderedDictionary<string, object?> { ["level_index"] = 3, ["throws_used"] = 7, ["throws_left"] = 3 };
        var userData = new OrderedDictionary<string, object?>();
        for (var i = 0; i < 30; i++)
        {
            userData.Add("user_key_" + i, i % 3 == 0 ? i : "value-" + i);
        }
        var queue = TrackEventCacheDataQueue.Load();
        for (var i = 0; i < events; i++)
        {
            queue.Enqueue("LEVEL_WON", eventData, userData, ETrackingEndpoint.AMPLITUDE);
        }
        queue.Save();
    }

    private static void Measure(HeadlessHost host)
    {
        var times = new List<double>(Frames);
        var allocated = new List<long>(Frames);
        var gen2 = GC.CollectionCount(2);
        var pace = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            host.Step(1f / 60f);
            times.Add(frame.Elapsed.TotalMilliseconds);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            var next = TimeSpan.FromSeconds((i + 1) / 60.0);
            if (pace.Elapsed < next)
            {
                Thread.Sleep(next - pace.Elapsed);
            }
        }
        var seconds = pace.Elapsed.TotalSeconds;
        var slowest = times.IndexOf(times.Max());
        times.Sort();
        allocated.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// draining: {Frames} frames in {seconds:0.0} s ({Frames / seconds:0.0} fps); main thread per frame median {times[Frames / 2]:0.000} ms, 99th {times[Frames * 99 / 100]:0.000} ms, max {times[^1]:0.000} ms (frame {slowest}); allocated per frame median {allocated[Frames / 2] / 1024.0:0.0} KB, max {allocated[^1] / 1024.0:0.0} KB; gen-2 collections {GC.CollectionCount(2) - gen2}"));
    }
}
