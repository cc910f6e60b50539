namespace QModules.UserConsent;

/// <summary>The start-up flow that asks both consent questions, for a game that chooses to ask them.</summary>
public static class ConsentQuestions
{
    /// <summary>
    /// Asks the legal terms (only while they are not accepted), then personalised ads, each after the other
    /// has gone. Start it on the main thread once the host runs frames. A failure is logged, never thrown.
    /// </summary>
    public static async Task AskAllAsync()
    {
        try
        {
            await UserConsentModule.legalTerms.ShowPopupAsync();
            await UserConsentModule.personalizedAds.ShowPopupAsync();
        }
        catch (Exception exception)
        {
            UserConsentDebug.LogException(exception);
        }
    }
}
