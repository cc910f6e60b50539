using Engine.Collections;

namespace Engine.Logging;

/// <summary>
/// Keeps the most recent entries in memory, oldest first, for tests and the in-game console. An entry written
/// as characters (<see cref="Write(LogLevel, ReadOnlySpan{char}, DateTime)"/>) is copied into a buffer the
/// entry's place keeps from entry to entry, and becomes a <see cref="LogEntry"/> only when it is read: a line
/// nobody reads costs no allocation. Safe from any thread.
/// </summary>
public sealed class MemoryLogSink : ILogSink
{
    /// <summary>Longer lines are kept as texts: a place's buffer stays small.</summary>
    public const int MaxKeptChars = 1024;

    private readonly Lock _lock = new();
    private readonly Ring<Place> _places;

    public MemoryLogSink(int capacity = 2000) => _places = new Ring<Place>(capacity);

    /// <summary>Counts every entry ever written, so a reader can tell whether something new arrived.</summary>
    public long Written { get; private set; }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_lock)
        {
            Next().Entry = entry;
        }
    }

    /// <summary>Keeps a copy of <paramref name="text"/>; the text is made when the entry is read.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text, DateTime utcTime)
    {
        if (text.Length > MaxKeptChars)
        {
            Write(new LogEntry(level, text.ToString(), null, utcTime));
            return;
        }
        lock (_lock)
        {
            ref var place = ref Next();
            if (place.Chars is null || place.Chars.Length < text.Length)
            {
                // Rounded up, so that a place settles on one buffer for the lines it takes.
                place.Chars = new char[Math.Min(MaxKeptChars, (text.Length + 127) & ~127)];
            }
            text.CopyTo(place.Chars);
            (place.Length, place.Level, place.UtcTime, place.Entry) = (text.Length, level, utcTime, null);
        }
    }

    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (_lock)
        {
            var entries = new LogEntry[_places.Count];
            for (var i = 0; i < entries.Length; i++)
            {
                ref var place = ref _places[i];
                place.Entry ??= new LogEntry(place.Level, new string(place.Chars!, 0, place.Length), null, place.UtcTime);
                entries[i] = place.Entry;
            }
            return entries;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _places.Clear();
        }
    }

    /// <summary>Under the lock: the place of a new entry, the oldest one's (with its buffer) when all are taken.</summary>
    private ref Place Next()
    {
        Written++;
        return ref _places.Next();
    }

    /// <summary>One entry: made already, or its characters waiting in a buffer of the place's own.</summary>
    private struct Place
    {
        public LogEntry? Entry;
        public char[]? Chars;
        public int Length;
        public LogLevel Level;
        public DateTime UtcTime;
    }
}
