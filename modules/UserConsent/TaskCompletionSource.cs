namespace QModules.UserConsent;

/// <summary>
/// A completion source whose operation carries no value. Completions may come from native or platform
/// threads; continuations never run inline on them.
/// </summary>
public sealed class TaskCompletionSource
{
    private readonly TaskCompletionSource<bool> m_taskCompletion =
        new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task task => m_taskCompletion.Task;

    public Task Task => m_taskCompletion.Task;

    /// <summary>Completes the operation; throws <see cref="InvalidOperationException"/> if it has already completed.</summary>
    public void SetCompleted() => m_taskCompletion.SetResult(true);

    public bool TrySetCompleted() => m_taskCompletion.TrySetResult(true);

    public void SetException(Exception exception) => m_taskCompletion.SetException(exception);

    public void SetException(IEnumerable<Exception> exceptions) => m_taskCompletion.SetException(exceptions);

    public bool TrySetException(Exception exception) => m_taskCompletion.TrySetException(exception);

    public bool TrySetException(IEnumerable<Exception> exceptions) => m_taskCompletion.TrySetException(exceptions);

    public void SetCanceled() => m_taskCompletion.SetCanceled();

    public bool TrySetCanceled() => m_taskCompletion.TrySetCanceled();

    public bool TrySetCanceled(CancellationToken cancellationToken) =>
        m_taskCompletion.TrySetCanceled(cancellationToken);
}
