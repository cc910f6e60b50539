using Engine.Logging;

namespace QModules.UserConsent;

/// <summary>The consent module's log: every line carries the module's colour-tagged prefix.</summary>
public static class UserConsentDebug
{
    private const string PREFIX = "<color=#DB8C83>[User Consent] </color>";

    public static void Log(object? message) => ConsoleLog.Info(PREFIX + message);

    public static void LogError(object? message) => ConsoleLog.Error(PREFIX + message);

    /// <summary>The exception goes to the exception entry as it is, without the prefix.</summary>
    public static void LogException(Exception exception) => ConsoleLog.Exception(exception);
}
