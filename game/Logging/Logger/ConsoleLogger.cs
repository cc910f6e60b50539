using Engine.Logging;
using Ostrel.Logging.Enum;

namespace Ostrel.Logging.Logger;

/// <summary>Writes to the engine console at the level matching <see cref="LogType"/>; NONE writes nothing.</summary>
public class ConsoleLogger : ILogger
{
    public void Log(string message, LogType logType)
    {
        switch (logType)
        {
            case LogType.INFO:
                ConsoleLog.Info(message);
                break;
            case LogType.WARN:
                ConsoleLog.Warning(message);
                break;
            case LogType.ERROR:
                ConsoleLog.Error(message);
                break;
        }
    }

    // Errors go through the level channels as their text form, not through the console's exception channel.
    public void Log(Exception ex, LogType logType) => Log(ex.ToString(), logType);
}
