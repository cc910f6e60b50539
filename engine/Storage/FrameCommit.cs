using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The end-of-frame commit, the engine's one durability rule: once a frame is over, what it changed survives a
/// killed process. The preference store commits the frame's changes in one transaction (nothing when nothing
/// changed); files with new data (<see cref="IDeferredFile"/>, the stand-ins' outboxes) go to a writer thread,
/// which writes them while the frame draws, and the next frame starts only once they are written. A power cut
/// can lose the last moments too: they reach the disk itself at the store's checkpoints and at pause and quit
/// (<see cref="Flush"/>). Commit and waits run on the main thread; <see cref="Request"/> is safe from any thread.
/// </summary>
public static class FrameCommit
{
    // NOTE: Monitor, not Lock: the writer and the waiting main thread sleep on it.
    private static readonly object s_gate = new();
    private static List<IDeferredFile> s_requested = [];
    private static List<IDeferredFile> s_handedOff = [];
    private static List<IDeferredFile> s_spare = [];
    private static readonly HashSet<IDeferredFile> s_unsynced = [];
    private static long s_batchesHandedOff;
    private static long s_batchesWritten;
    private static long s_syncsAsked;
    private static long s_syncsDone;
    private static Thread? s_writer;

    /// <summary>Asks for <paramref name="file"/>'s data to be written at the end of this frame.</summary>
    public static void Request(IDeferredFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (s_gate)
        {
            s_requested.Add(file);
        }
    }

    /// <summary>Hands <paramref name="file"/> to the writer now rather than at the frame's end (the log: written even while the main thread hangs).</summary>
    public static void WriteSoon(IDeferredFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        lock (s_gate)
        {
            s_handedOff.Add(file);
            s_batchesHandedOff++;
            StartWriterLocked();
            Monitor.PulseAll(s_gate);
        }
    }

    /// <summary>The frame loop's commit stage: the store's transaction, then the requested files to the writer.</summary>
    public static void Run()
    {
        Prefs.CommitFrame();
        HandOff();
    }

    /// <summary>
    /// At pause and quit: the store's transaction (<paramref name="isLast"/> at quit, when no later commit
    /// comes), the requested files written, and everything written so far forced onto the disk.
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
            asked = ++s_syncsAsked;
            HandOffLocked();
            StartWriterLocked();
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

    private static void HandOff()
    {
        lock (s_gate)
        {
            if (s_requested.Count == 0)
            {
                return;
            }
            HandOffLocked();
            StartWriterLocked();
            Monitor.PulseAll(s_gate);
        }
    }

    private static void HandOffLocked()
    {
        if (s_requested.Count == 0)
        {
            return;
        }
        s_handedOff.AddRange(s_requested);
        s_requested.Clear();
        s_batchesHandedOff++;
    }

    private static void StartWriterLocked()
    {
        if (s_writer is not null)
        {
            return;
        }
        s_writer = new Thread(WriteForever) { IsBackground = true, Name = "Frame commit writer" };
        s_writer.Start();
    }

    private static void WriteForever()
    {
        while (true)
        {
            List<IDeferredFile> batch;
            long batches;
            long syncs;
            lock (s_gate)
            {
                while (s_handedOff.Count == 0 && s_syncsDone == s_syncsAsked)
                {
                    Monitor.Wait(s_gate);
                }
                batch = s_handedOff;
                s_handedOff = s_spare;
                batches = s_batchesHandedOff;
                syncs = s_syncsAsked;
            }
            foreach (var file in batch)
            {
                Guard(file.Write);
                s_unsynced.Add(file);
            }
            batch.Clear();
            lock (s_gate)
            {
                s_spare = batch;
                s_batchesWritten = batches;
                Monitor.PulseAll(s_gate);
            }
            if (syncs == Volatile.Read(ref s_syncsDone))
            {
                continue;
            }
            foreach (var file in s_unsynced)
            {
                Guard(file.Sync);
            }
            s_unsynced.Clear();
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
