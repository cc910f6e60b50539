using Engine.Threading;
using Engine.Timing;
using QModules.Analytics;

namespace QModules.UserConsent;

/// <summary>The start-up flow that asks both consent questions, for a game that chooses to ask them.</summary>
public static class ConsentQuestions
{
    /// <summary>
    /// <see cref="AskAllAsync"/> once the analytics module hears the consent tracker, so that no popup's
    /// report is lost: after the frame the game's scenes start analytics in has run
    /// (<paramref name="analyticsStartFrame"/>, counted from the coming frame as 1, or 0 for the frame running
    /// now), and then, while a start-up of the module is under way, once it has subscribed or has failed.
    /// The way for a game to ask the questions at its start. Main thread.
    /// </summary>
    public static async Task AskAllOnceAnalyticsListensAsync(int analyticsStartFrame = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(analyticsStartFrame);
        await MainThread.AfterFrame(Clock.FrameCount + analyticsStartFrame);
        await AnalyticsModule.WhenListening();
        await AskAllAsync();
    }

    /// <summary>
    /// Asks the legal terms (only while they are not accepted), then personalised ads, each after the other
    /// has gone. Start it on the main thread once the host runs frames. A failure is logged, never thrown.
    /// </summary>
    public static Task AskAllAsync() =>
        AskBothAsync(static () => UserConsentModule.legalTerms.ShowPopupAsync(), static () => UserConsentModule.personalizedAds.ShowPopupAsync());

    /// <summary>
    /// Asks both questions again, the legal terms too when they are accepted, each after the other has gone;
    /// the answers are stored and reported as at the first asking. A failure is logged, never thrown.
    /// </summary>
    public static Task AskAgainAsync() =>
        AskBothAsync(static () => UserConsentModule.legalTerms.AskAsync(), static () => UserConsentModule.personalizedAds.AskAsync());

    private static async Task AskBothAsync(Func<Task> legalTerms, Func<Task> personalizedAds)
    {
        try
        {
            await legalTerms();
            await personalizedAds();
        }
        catch (Exception exception)
        {
            UserConsentDebug.LogException(exception);
        }
    }
}
