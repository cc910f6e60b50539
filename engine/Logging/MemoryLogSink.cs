using Engine.Collections;

namespace Engine.Logging;

/// <summary>Keeps the most recent entries in memory, for tests and the in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly RecentList<LogEntry> _entries;

    public MemoryLogSink(int capacity = 2000) => _entries = new RecentList<LogEntry>(capacity);

    /// <summary>Counts every entry ever written, so a reader can tell whether something new arrived.</summary>
    public long Written { get; private set; }

    public void Write(LogEntry entry)
    {
        lock (_lock)
        {
            _entries.Add(entry);
            Written++;
        }
    }

    public IReadOnlyList<LogEntry> Snapshot() => _entries.Snapshot();

    public void Clear() => _entries.Clear();
}
