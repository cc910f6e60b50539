namespace QModules.Analytics;

/// <summary>
/// Set by code that is about to send the app to the background on purpose (an outside screen), and cleared
/// afterwards; while any tracker's token is active, pause and resume leave the session alone.
/// </summary>
public sealed class SessionInterruptionToken
{
    public bool isActive;
}
