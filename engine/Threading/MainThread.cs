using Engine.Hosting;
using System.Collections.Concurrent;
using Engine.Timing;

namespace Engine.Threading;

/// <summary>
/// Work posted from any thread runs on the main thread at one fixed point of the next frame
/// (<see cref="RunPending"/>, called by the frame loop). <see cref="Install"/> makes the calling thread the
/// main thread and sets its <see cref="SynchronizationContext"/>, so that <c>await</c> resumes there.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> s_pending = new();
    // Completions waiting for a frame, in the order asked; the frames asked for never go down.
    private static readonly Queue<(long Frame, TaskCompletionSource Completion)> s_afterFrame = new();
    [ProcessConstant("whichever host runs frames installs its own thread, and a test resets after making its host")]
    private static int s_threadId = -1;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_threadId;

    public static int PendingCount => s_pending.Count;

    /// <summary>True when the next frame has posted work to run or a frame to wait for.</summary>
    public static bool HasPending => !s_pending.IsEmpty || s_afterFrame.Count > 0;

    public static void Install()
    {
        s_threadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(new MainThreadSynchronizationContext());
    }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_pending.Enqueue((static state => ((Action)state!)(), action));
        FrameDemand.Wake();
    }

    internal static void Post(SendOrPostCallback callback, object? state)
    {
        s_pending.Enqueue((callback, state));
        FrameDemand.Wake();
    }

    /// <summary>
    /// Completes at the continuation stage of the first frame after frame number <paramref name="frame"/>
    /// (<see cref="Clock.FrameCount"/>); at once when that frame is already running. Asked between frames,
    /// the frame number is that of the frame just done. Main thread only.
    /// </summary>
    public static Task AfterFrame(long frame)
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("AfterFrame is for the main thread only.");
        }
        if (Clock.FrameCount > frame)
        {
            return Task.CompletedTask;
        }
        // Completed inside RunPending on the main thread: an await there resumes inline, in that frame.
        var completion = new TaskCompletionSource();
        s_afterFrame.Enqueue((frame, completion));
        return completion.Task;
    }

    /// <summary>
    /// Runs what was posted before this call; work posted while it runs waits for the next frame, so a
    /// continuation that posts again cannot starve the frame. A failing item is logged and the rest still run.
    /// </summary>
    public static void RunPending()
    {
        while (s_afterFrame.TryPeek(out var waiting) && waiting.Frame < Clock.FrameCount)
        {
            s_afterFrame.Dequeue();
            waiting.Completion.SetResult();
        }
        var count = s_pending.Count;
        for (var i = 0; i < count && s_pending.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception exception)
            {
                Logging.ConsoleLog.Exception(exception);
            }
        }
    }

    /// <summary>Drops everything pending. For tests that start from a fresh process state.</summary>
    public static void Clear()
    {
        s_pending.Clear();
        s_afterFrame.Clear();
    }
}

/// <summary>Posts continuations to <see cref="MainThread"/>; a send from the main thread runs inline.</summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => MainThread.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (MainThread.IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        MainThread.Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception exception)
            {
                failure = exception;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
