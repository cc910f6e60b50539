using Engine.Scenes;
using Engine.Threading;
using Engine.Timing;

namespace QModules.UserConsent;

/// <summary>
/// Base of a consent popup's component: the popup's buttons call <see cref="Close"/> with their answer. Only
/// the first <see cref="Close"/> counts; the popup stays on screen until its area has handled the answer.
/// </summary>
public abstract class AUserConsentPopup : Component
{
    // Readonly, so copies of a template each make their own. Asynchronous continuations: the area never goes
    // on inside the button's click.
    private readonly TaskCompletionSource<bool> m_taskCompletion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long m_closedInFrame;

    /// <summary>The answer; <see cref="EConsent.DENY"/> until a button closes the popup.</summary>
    internal EConsent consent { get; private set; }

    public void Close(EConsent consent)
    {
        if (m_taskCompletion.Task.IsCompleted)
        {
            return;
        }
        this.consent = consent;
        m_closedInFrame = Clock.FrameCount;
        m_taskCompletion.SetResult(true);
    }

    /// <summary>Completes once the popup is closed, in a later frame than the press that closed it.</summary>
    internal async Task WaitUntilClosed()
    {
        await m_taskCompletion.Task;
        await MainThread.AfterFrame(m_closedInFrame);
    }
}
