using Engine.Logging;
using Engine.Threading;

namespace Sdks.Firebase;

public static class MainThreadContinuation
{
    /// <summary>
    /// Runs <paramref name="continuation"/> with the finished task on the main thread (during the frame's
    /// <see cref="MainThread.RunPending"/>). The result completes when the continuation has run; a continuation
    /// that throws is logged and faults the result.
    /// </summary>
    public static Task ContinueOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(
            finished => MainThread.Post(() =>
            {
                try
                {
                    continuation(finished);
                    done.SetResult();
                }
                catch (Exception exception)
                {
                    ConsoleLog.Exception(exception);
                    done.SetException(exception);
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
        return done.Task;
    }
}
