using Engine.Storage;

namespace Engine.Logging;

/// <summary>
/// The entries a sink has not written yet, in the order they came. Adding one costs the caller a list append:
/// only the first entry after a write hands the sink to the frame commit's writer (<see cref="FrameCommit.WriteSoon"/>),
/// which writes them at the frame's commit. Safe from any thread.
/// </summary>
internal sealed class WaitingEntries(IDeferredFile sink)
{
    private readonly Lock _lock = new();
    private readonly List<LogEntry> _entries = [];
    private bool _handedOff;
    private bool _closed;

    public void Add(LogEntry entry)
    {
        lock (_lock)
        {
            if (_closed)
            {
                return;
            }
            _entries.Add(entry);
            if (_handedOff)
            {
                return;
            }
            _handedOff = true;
        }
        FrameCommit.WriteSoon(sink);
    }

    /// <summary>Moves the waiting entries, oldest first, to the end of <paramref name="into"/>.</summary>
    public void MoveTo(List<LogEntry> into)
    {
        lock (_lock)
        {
            _handedOff = false;
            into.AddRange(_entries);
            _entries.Clear();
        }
    }

    /// <summary>Drops the waiting entries, as a killed process would.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _handedOff = false;
            _entries.Clear();
        }
    }

    /// <summary>Drops the waiting entries and every later one: the sink cannot write any more.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _closed = true;
            _entries.Clear();
        }
    }
}
