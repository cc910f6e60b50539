using Engine.Platform;
using Engine.Storage;

namespace Engine.Logging;

/// <summary>The log sinks every host attaches: the terminal and a log file in the data folder.</summary>
public static class LogSetup
{
    /// <summary>The folder of the data folder that holds the log files.</summary>
    public const string FolderName = "logs";

    /// <summary>The log file's place inside the data folder: logs/&lt;product name in lower case&gt;.log.</summary>
    public static string LogFilePath(string dataFolder) =>
        Path.Combine(dataFolder, FolderName, AppFacts.ProductName.ToLowerInvariant() + ".log");

    /// <summary>
    /// Attaches a terminal sink and a file sink writing to <see cref="LogFilePath"/>. A log file that cannot
    /// be opened is reported and left out. Dispose the result to detach both and close the file.
    /// </summary>
    /// <exception cref="DataFolderException">A link, a pipe or a folder stands at the log file's place: the program writes there never.</exception>
    public static AttachedLogSinks AttachDefaultSinks(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var terminal = TerminalLogSink.ForConsole();
        ConsoleLog.AddSink(terminal);
        FileLogSink? file = null;
        try
        {
            file = new FileLogSink(LogFilePath(dataFolder));
            ConsoleLog.AddSink(file);
        }
        catch (UnsafeFileException exception)
        {
            ConsoleLog.RemoveSink(terminal);
            throw new DataFolderException($"The log file {exception.FilePath} cannot be used: it {exception.Problem}.", exception);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            ConsoleLog.Error($"Cannot open the log file {LogFilePath(dataFolder)}: {exception.Message}");
        }
        return new AttachedLogSinks(terminal, file);
    }
}

/// <summary>
/// Sinks attached by <see cref="LogSetup.AttachDefaultSinks"/>; disposing detaches them. Their lines wait for the
/// frame's commit, so an unhandled exception, which may end the process before another commit, writes them first.
/// </summary>
public sealed class AttachedLogSinks : IDisposable
{
    private readonly UnhandledExceptionEventHandler _onUnhandledException;

    public AttachedLogSinks(TerminalLogSink terminal, FileLogSink? file)
    {
        Terminal = terminal;
        File = file;
        _onUnhandledException = (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += _onUnhandledException;
    }

    public TerminalLogSink Terminal { get; }

    /// <summary>The file sink, or null when the log file could not be opened.</summary>
    public FileLogSink? File { get; }

    /// <summary>Writes the waiting lines now, on the calling thread: before the program writes to the terminal itself.</summary>
    public void Flush()
    {
        // The file first: it outlives the process, and it reports its own write failures instead of throwing.
        File?.Flush();
        Terminal.Flush();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.UnhandledException -= _onUnhandledException;
        ConsoleLog.RemoveSink(Terminal);
        Terminal.Flush();
        if (File is not null)
        {
            ConsoleLog.RemoveSink(File);
            File.Dispose();
        }
    }
}
