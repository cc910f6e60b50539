using Engine.Logging;

namespace QModules.Analytics;

/// <summary>The analytics module's log: every line carries the module's coloured prefix.</summary>
public static class AnalyticsDebug
{
    public const string PREFIX = "<color=#00B6FF>[Analytics Module] </color>";

    public static void Log(object? message) => ConsoleLog.Info(PREFIX + message);

    public static void LogWarning(object? message) => ConsoleLog.Warning(PREFIX + message);

    public static void LogError(object? message) => ConsoleLog.Error(PREFIX + message);

    /// <summary>Exceptions keep their own text: no prefix.</summary>
    public static void LogException(Exception exception) => ConsoleLog.Exception(exception);
}
