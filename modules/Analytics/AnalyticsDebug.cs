using System.Runtime.CompilerServices;
using Engine.Logging;

namespace QModules.Analytics;

/// <summary>The analytics module's log: every line carries the module's coloured prefix.</summary>
public static class AnalyticsDebug
{
    public const string PREFIX = "<color=#00B6FF>[Analytics Module] </color>";

    public static void Log(object? message) => ConsoleLog.Info(PREFIX + message);

    /// <summary>The same line, written straight after the prefix and handed to the log as characters.</summary>
    public static void Log(ref LogLine message) => message.WriteAndClear();

    public static void LogWarning(object? message) => ConsoleLog.Warning(PREFIX + message);

    public static void LogError(object? message) => ConsoleLog.Error(PREFIX + message);

    /// <summary>Exceptions keep their own text: no prefix.</summary>
    public static void LogException(Exception exception) => ConsoleLog.Exception(exception);

    /// <summary>An interpolated log line that starts with <see cref="PREFIX"/>.</summary>
    [InterpolatedStringHandler]
    public ref struct LogLine
    {
        private DefaultInterpolatedStringHandler m_text;

        public LogLine(int literalLength, int formattedCount)
        {
            m_text = new DefaultInterpolatedStringHandler(PREFIX.Length + literalLength, formattedCount);
            m_text.AppendLiteral(PREFIX);
        }

        public void AppendLiteral(string value) => m_text.AppendLiteral(value);

        public void AppendFormatted<T>(T value) => m_text.AppendFormatted(value);

        public void AppendFormatted(string? value) => m_text.AppendFormatted(value);

        /// <summary>Appends the builder's text without making a string of it first.</summary>
        public void AppendFormatted(System.Text.StringBuilder value)
        {
            foreach (var chunk in value.GetChunks())
            {
                m_text.AppendFormatted(chunk.Span);
            }
        }

        internal void WriteAndClear()
        {
            ConsoleLog.Info(m_text.Text);
            m_text.Clear();
        }
    }
}
