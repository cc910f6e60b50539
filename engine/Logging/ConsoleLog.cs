namespace Engine.Logging;

/// <summary>
/// The engine's console log. Every entry goes to every sink; <see cref="Memory"/> is always attached.
/// Safe to call from any thread.
/// </summary>
public static class ConsoleLog
{
    private static ILogSink[] s_sinks = [];

    public static MemoryLogSink Memory { get; } = new();

    public static void Info(string text) => Write(LogLevel.Info, text, null);

    /// <summary>
    /// An info line given as characters: while <see cref="Memory"/> is the only sink, it keeps the characters
    /// and no text is made unless the line is read.
    /// </summary>
    public static void Info(ReadOnlySpan<char> text)
    {
        if (s_sinks.Length == 0)
        {
            Memory.Write(LogLevel.Info, text, DateTime.UtcNow);
            return;
        }
        Write(LogLevel.Info, text.ToString(), null);
    }

    public static void Warning(string text) => Write(LogLevel.Warning, text, null);

    public static void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>Logs an exception unchanged; its text is the exception's own ToString().</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.ToString(), exception);
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ILogSink[] current, updated;
        do
        {
            current = s_sinks;
            updated = [.. current, sink];
        }
        while (Interlocked.CompareExchange(ref s_sinks, updated, current) != current);
    }

    /// <summary>For tests: no sinks and nothing kept in memory, as a fresh process has it.</summary>
    internal static void Reset()
    {
        Volatile.Write(ref s_sinks, []);
        Memory.Clear();
    }

    public static void RemoveSink(ILogSink sink)
    {
        ILogSink[] current, updated;
        do
        {
            current = s_sinks;
            updated = current.Where(s => s != sink).ToArray();
        }
        while (Interlocked.CompareExchange(ref s_sinks, updated, current) != current);
    }

    private static void Write(LogLevel level, string text, Exception? exception)
    {
        var entry = new LogEntry(level, text ?? string.Empty, exception, DateTime.UtcNow);
        Memory.Write(entry);
        foreach (var sink in s_sinks)
        {
            sink.Write(entry);
        }
    }
}
