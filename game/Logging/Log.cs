/*
 * Forwards each static call to the logger held for its level, together with the matching LogType.
 * That argument, not the field used, decides the console channel, since the three fields hold
 * identically built ConsoleLogger instances. Exceptions take the same route, as their ToString
 * text.
 */
using Ostrel.Logging.Enum;
using Ostrel.Logging.Logger;

namespace Ostrel.Logging;

/// <summary>The game's log: one logger per level, text passed on unchanged.</summary>
public static class Log
{
    private static readonly ILogger _infoLogger = new ConsoleLogger();
    private static readonly ILogger _warningLogger = new ConsoleLogger();
    private static readonly ILogger _errorLogger = new ConsoleLogger();

    public static void Info(string message) => _infoLogger.Log(message, LogType.INFO);

    public static void Info(Exception ex) => _infoLogger.Log(ex, LogType.INFO);

    public static void Warning(string message) => _warningLogger.Log(message, LogType.WARN);

    public static void Warning(Exception ex) => _warningLogger.Log(ex, LogType.WARN);

    public static void Error(string message) => _errorLogger.Log(message, LogType.ERROR);

    public static void Error(Exception ex) => _errorLogger.Log(ex, LogType.ERROR);
}
