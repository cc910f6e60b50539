/*
 * Selects the console channel a message reaches; NONE reaches none.
 */
namespace Ostrel.Logging.Enum;

public enum LogType
{
    NONE = 0,
    INFO = 1,
    WARN = 2,
    ERROR = 3,
}
