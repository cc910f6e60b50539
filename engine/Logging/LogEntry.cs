namespace Engine.Logging;

/// <summary>One console entry. <see cref="Text"/> is kept exactly as it was logged, colour tags included.</summary>
public sealed record LogEntry(LogLevel Level, string Text, Exception? Exception, DateTime UtcTime);
