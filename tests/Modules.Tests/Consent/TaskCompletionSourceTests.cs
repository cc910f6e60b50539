/*
 * Checks the one-shot rule of the parameterless completion source that the alias picks over the
 * framework's class of the same name. Each test settles a fresh source and reads the outcome back
 * through its task.
 */
using TaskCompletionSource = QModules.UserConsent.TaskCompletionSource;

namespace Modules.Tests.Consent;

public sealed class TaskCompletionSourceTests
{
    [Fact]
    public void SetCompleted_twice_fails_and_TrySetCompleted_answers_false()
    {
        var source = new TaskCompletionSource();
        Assert.False(source.task.IsCompleted);

        source.SetCompleted();

        Assert.True(source.task.IsCompletedSuccessfully);
        // Both members must hand out the same object, so code waiting on either one sees the same
        // outcome.
        Assert.Same(source.task, source.Task);
        Assert.Throws<InvalidOperationException>(source.SetCompleted);
        Assert.False(source.TrySetCompleted());
        Assert.True(source.task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Failure_and_cancellation_reach_the_operation()
    {
        var failed = new TaskCompletionSource();
        var problem = new TimeoutException("no reply");
        failed.SetException(problem);
        // A task wraps its failure in an AggregateException, so the very object passed in is found
        // one level down.
        Assert.Same(problem, failed.task.Exception!.InnerException);
        Assert.False(failed.TrySetCompleted());

        using var cancellation = new CancellationTokenSource();
        cancellation.Cancel();
        var canceled = new TaskCompletionSource();
        Assert.True(canceled.TrySetCanceled(cancellation.Token));
        var thrown = Assert.ThrowsAny<OperationCanceledException>(() => canceled.task.GetAwaiter().GetResult());
        Assert.Equal(cancellation.Token, thrown.CancellationToken);
    }
}
