namespace Engine.Logging;

/// <summary>Keeps the most recent entries in memory, for tests and the in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<LogEntry> _entries = [];
    private readonly int _capacity;

    public MemoryLogSink(int capacity = 2000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
    }

    /// <summary>Counts every entry ever written, so a reader can tell whether something new arrived.</summary>
    public long Written { get; private set; }

    public void Write(LogEntry entry)
    {
        lock (_lock)
        {
            if (_entries.Count == _capacity)
            {
                _entries.RemoveAt(0);
            }
            _entries.Add(entry);
            Written++;
        }
    }

    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (_lock)
        {
            return _entries.ToArray();
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }
}
