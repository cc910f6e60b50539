/*
 * Sends messages and exceptions through Log and ConsoleLogger, then reads what arrived from
 * ConsoleLog.Memory. That memory is shared by the whole process, so the constructor resets the
 * game state before each case, and the checks for exactly one entry or none rely on a fresh start.
 */
using Engine.Logging;
using Ostrel.GameCore.BoardThrowingCore.ElementsQueue;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Logging.Enum;
using Ostrel.Logging.Logger;
using Ostrel.Logging;

namespace Game.Tests.Logging;

public class LogTests
{
    public LogTests() => GameProcessState.ResetForTests();

    public static TheoryData<string, LogLevel> Levels => new()
    {
        { "Info", LogLevel.Info },
        { "Warning", LogLevel.Warning },
        { "Error", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_message_reaches_the_console_unchanged_at_its_level(string operation, LogLevel level)
    {
        // The colour tags and the {0} are there to show that the text is neither stripped nor
        // treated as a format string.
        const string message = "<color=#FF0000>[CBoardFeedbackHandler]</color> Missing prefab for type {0} ";
        Action<string> log = operation switch { "Info" => Log.Info, "Warning" => Log.Warning, _ => Log.Error };

        log(message);

        var entry = Assert.Single(ConsoleLog.Memory.Snapshot());
        Assert.Equal((level, message, (Exception?)null), (entry.Level, entry.Text, entry.Exception));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_error_object_is_written_as_its_text_form_at_its_level(string operation, LogLevel level)
    {
        // The error is really thrown, so its text form includes a stack trace, which a merely
        // constructed exception lacks.
        var error = Assert.ThrowsAny<Exception>(() => new BasicElementsQueue().Peek(0));
        // The delegate's parameter type selects the overload that takes an exception rather than a
        // string.
        Action<Exception> log = operation switch { "Info" => Log.Info, "Warning" => Log.Warning, _ => Log.Error };

        log(error);

        var entry = Assert.Single(ConsoleLog.Memory.Snapshot());
        Assert.Equal((level, error.ToString()), (entry.Level, entry.Text));
        Assert.Contains("No more elements in the queue", entry.Text, StringComparison.Ordinal);
        Assert.Null(entry.Exception);
    }

    [Theory]
    [InlineData(LogType.NONE)]
    [InlineData((LogType)9)]
    public void A_logger_asked_for_no_level_writes_nothing(LogType logType)
    {
        // An enum variable can hold any number of its underlying type, so both overloads must stay
        // silent for such a value instead of falling back to some level.
        var logger = new ConsoleLogger();

        logger.Log("text", logType);
        logger.Log(new InvalidOperationException("text"), logType);

        Assert.Empty(ConsoleLog.Memory.Snapshot());
    }
}
