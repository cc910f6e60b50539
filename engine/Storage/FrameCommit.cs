using Engine.Hosting;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The end-of-frame commit, the engine's one durability rule: once a frame is over, what it changed survives a
/// killed process. The frame's changes to the preference store and the files with new data
/// (<see cref="IDeferredFile"/>: the stand-ins' outboxes, the log file and the terminal) go to a writer thread, which writes them
/// while the frame draws; the next frame starts only once they are written (<see cref="WaitUntilWritten"/>),
/// which as a rule costs the main thread nothing. A power cut can lose the last moments too: a second thread
/// forces what was written onto the disk about once a second and at pause and quit (<see cref="Flush"/>), so
/// that the disk's own slowness never holds up a frame. Commit and waits run on the main thread;
/// <see cref="Request"/> and <see cref="WriteSoon"/> are safe from any thread.
/// </summary>
[ProcessConstant("the writer and syncer threads' own bookkeeping: they live as long as the process")]
public static class FrameCommit
{
    private static readonly TimeSpan s_syncPeriod = TimeSpan.FromSeconds(1);

    /// <summary>How long the log waits for a frame's commit before the writer takes its lines itself.</summary>
    private const int SoonDelayMilliseconds = 50;

    // NOTE: Monitor, not Lock: the threads and the waiting main thread sleep on it.
    private static readonly object s_gate = new();
    private static readonly List<IDeferredFile> s_requested = [];
    private static readonly List<IDeferredFile> s_soon = [];
    private static long s_soonSince;
    private static bool s_writerIdle;
    private static long s_busyUntil;
    private static List<IDeferredFile> s_handedOff = [];
    private static List<IDeferredFile> s_spare = [];
    private static readonly HashSet<IDeferredFile> s_unsynced = [];
    private static long s_batchesHandedOff;
    private static long s_batchesWritten;
    private static long s_syncsAsked;
    private static long s_syncsDone;
    private static bool s_started;

    /// <summary>Asks for <paramref name="file"/>'s data to be written at the end of this frame.</summary>
    public static void Request(IDeferredFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (s_gate)
        {
            s_requested.Add(file);
        }
    }

    /// <summary>
    /// Asks for <paramref name="file"/>'s data to be written at this frame's commit, or by the writer itself
    /// once it has waited <see cref="SoonDelayMilliseconds"/> for one (the log: written even while the main
    /// thread hangs, and between frames). The caller is never held up by a wake-up of the writer, except the
    /// first call after the writer fell idle (nothing written for that long), which wakes it to start that wait.
    /// </summary>
    public static void WriteSoon(IDeferredFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (s_gate)
        {
            if (s_soon.Count == 0)
            {
                s_soonSince = Environment.TickCount64;
            }
            s_soon.Add(file);
            StartThreadsLocked();
            if (s_writerIdle)
            {
                Monitor.PulseAll(s_gate);
            }
        }
    }

    /// <summary>The frame loop's commit stage: the store's changes and the requested files to the writer. Allocates nothing when nothing changed.</summary>
    public static void Run()
    {
        Prefs.CommitFrame();
        lock (s_gate)
        {
            if (s_requested.Count == 0 && s_soon.Count == 0)
            {
                return;
            }
            HandOffLocked();
            StartThreadsLocked();
            Monitor.PulseAll(s_gate);
        }
    }

    /// <summary>
    /// At pause and quit: the store's commit (<paramref name="isLast"/> at quit, when no later commit comes),
    /// the requested files written, and everything written so far forced onto the disk.
    /// <paramref name="wait"/> blocks until that is done.
    /// </summary>
    public static void Flush(bool isLast = false, bool wait = true)
    {
        if (isLast)
        {
            Prefs.SaveAtExit();
        }
        else
        {
            Prefs.CommitFrame();
        }
        long asked;
        lock (s_gate)
        {
            HandOffLocked();
            asked = ++s_syncsAsked;
            StartThreadsLocked();
            Monitor.PulseAll(s_gate);
        }
        if (wait)
        {
            lock (s_gate)
            {
                while (s_syncsDone < asked)
                {
                    Monitor.Wait(s_gate);
                }
            }
        }
    }

    /// <summary>Blocks until the writer has written every file handed to it; at once when it has (the usual case at a frame's start).</summary>
    public static void WaitUntilWritten()
    {
        if (Volatile.Read(ref s_batchesWritten) == Volatile.Read(ref s_batchesHandedOff))
        {
            return;
        }
        lock (s_gate)
        {
            while (s_batchesWritten < s_batchesHandedOff)
            {
                Monitor.Wait(s_gate);
            }
        }
    }

    /// <summary>For tests: waits for the writer, then drops the data of files still waiting, as a fresh process has none.</summary>
    internal static void Reset()
    {
        // The log's lines are written, as a live process would by now.
        lock (s_gate)
        {
            HandOffSoonLocked();
            Monitor.PulseAll(s_gate);
        }
        WaitUntilWritten();
        List<IDeferredFile> waiting;
        lock (s_gate)
        {
            waiting = [.. s_requested];
            s_requested.Clear();
        }
        foreach (var file in waiting)
        {
            file.Discard();
        }
    }

    private static void HandOffLocked()
    {
        if (s_requested.Count == 0 && s_soon.Count == 0)
        {
            return;
        }
        s_handedOff.AddRange(s_requested);
        s_requested.Clear();
        s_handedOff.AddRange(s_soon);
        s_soon.Clear();
        s_batchesHandedOff++;
    }

    private static void HandOffSoonLocked()
    {
        if (s_soon.Count == 0)
        {
            return;
        }
        s_handedOff.AddRange(s_soon);
        s_soon.Clear();
        s_batchesHandedOff++;
    }

    private static void StartThreadsLocked()
    {
        if (s_started)
        {
            return;
        }
        s_started = true;
        new Thread(WriteForever) { IsBackground = true, Name = "Frame commit writer" }.Start();
        new Thread(SyncForever) { IsBackground = true, Name = "Frame commit syncer" }.Start();
    }

    private static void WriteForever()
    {
        var lastSync = DateTime.UtcNow;
        while (true)
        {
            List<IDeferredFile> batch;
            long batches;
            lock (s_gate)
            {
                WaitForWorkLocked();
                batch = s_handedOff;
                s_handedOff = s_spare;
                batches = s_batchesHandedOff;
            }
            foreach (var file in batch)
            {
                Guard(file.Write);
            }
            lock (s_gate)
            {
                s_unsynced.UnionWith(batch);
                batch.Clear();
                s_spare = batch;
                s_batchesWritten = batches;
                s_busyUntil = Environment.TickCount64 + SoonDelayMilliseconds;
                // A sync about once a second, on the syncer's own thread: the writer never waits for the disk.
                if (DateTime.UtcNow - lastSync >= s_syncPeriod && s_syncsDone == s_syncsAsked)
                {
                    lastSync = DateTime.UtcNow;
                    s_syncsAsked++;
                }
                Monitor.PulseAll(s_gate);
            }
        }
    }

    /// <summary>Until files are handed off, or the log's files have waited long enough for a commit and are taken.</summary>
    private static void WaitForWorkLocked()
    {
        while (s_handedOff.Count == 0)
        {
            var now = Environment.TickCount64;
            if (s_soon.Count > 0)
            {
                var left = s_soonSince + SoonDelayMilliseconds - now;
                if (left <= 0)
                {
                    HandOffSoonLocked();
                    return;
                }
                Monitor.Wait(s_gate, (int)left);
            }
            else if (now < s_busyUntil)
            {
                // Frames are committing: the next commit wakes the writer, so a log line meanwhile need not.
                Monitor.Wait(s_gate, (int)(s_busyUntil - now));
            }
            else
            {
                s_writerIdle = true;
                Monitor.Wait(s_gate);
                s_writerIdle = false;
            }
        }
    }

    private static void SyncForever()
    {
        var files = new List<IDeferredFile>();
        while (true)
        {
            long syncs;
            lock (s_gate)
            {
                // A sync asked for includes what was handed off before it: wait for that to be written first.
                while (s_syncsDone == s_syncsAsked || s_batchesWritten < s_batchesHandedOff)
                {
                    Monitor.Wait(s_gate);
                }
                syncs = s_syncsAsked;
                files.AddRange(s_unsynced);
                s_unsynced.Clear();
            }
            foreach (var file in files)
            {
                Guard(file.Sync);
            }
            files.Clear();
            lock (s_gate)
            {
                s_syncsDone = syncs;
                Monitor.PulseAll(s_gate);
            }
        }
    }

    // The files log their own failures; this keeps a fault in one from stopping the thread for all.
    private static void Guard(Action work)
    {
        try
        {
            work();
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
        }
    }
}
