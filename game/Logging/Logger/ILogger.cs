/*
 * Takes the level with each call, so one logger can serve several.
 */
using Ostrel.Logging.Enum;

namespace Ostrel.Logging.Logger;

public interface ILogger
{
    void Log(string message, LogType logType);

    void Log(Exception ex, LogType logType);
}
