using System.Buffers;
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Sdks.Common;

/// <summary>
/// A JSON-lines file in the data folder's "outbox" folder: one compact JSON object per line. Appends go to
/// memory and reach the file at the end of the frame, written off the main thread (<see cref="FrameCommit"/>),
/// so that a killed process loses at most the frame in progress. A write that fails (a full disk) keeps the
/// lines in memory for the next frame's write and is logged once. Reading takes a line only when the whole
/// line is one JSON object; others (a line torn by a crash) are skipped with a warning. Safe from any thread.
/// Lines a service has taken are not cut out of the file: a mark beside it (<see cref="TakenPath"/>) holds the
/// byte offset of the first line still waiting, and the file is emptied once every line is taken. So a sent
/// batch costs a few bytes written, however long the file, and the frame's write never waits for a rewrite.
/// </summary>
public sealed class OutboxFile : IDeferredFile
{
    private const byte NewLine = (byte)'\n';
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private static readonly JsonSerializerSettings s_readSettings = new()
    {
        // Texts that look like dates stay texts, so a line is read back exactly as written.
        DateParseHandling = DateParseHandling.None,
        MaxDepth = 64,
    };

    // Guards the lines in memory; the file itself is guarded by _fileLock, taken first where both are.
    private readonly Lock _lock = new();
    private readonly Lock _fileLock = new();
    private readonly List<string> _unwritten = [];
    private bool _requested;
    private bool _failing;
    // Lines appended since this outbox was made, and how many of them the file held after its last write.
    private long _appendedTotal;
    private long _writtenTotal;

    /// <summary>The folder of the data folder that holds the outboxes.</summary>
    public const string FolderName = "outbox";

    /// <param name="rotateAtBytes">For a log that only grows: when a move into it would pass this size it becomes
    /// <see cref="PreviousPath"/> (replacing the one before) and a new file starts, as the log file does.</param>
    public OutboxFile(string fileName, long? rotateAtBytes = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (rotateAtBytes is { } limit)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(limit, 1);
        }
        FileName = fileName;
        RotateAtBytes = rotateAtBytes;
    }

    public string FileName { get; }

    public long? RotateAtBytes { get; }

    /// <summary>
    /// Raised as lines are appended, with their number; on the appending thread, under the outbox's lock.
    /// Handlers must not wait, allocate or call the outbox.
    /// </summary>
    public event Action<int>? Appended;

    /// <summary>
    /// Adds <paramref name="handler"/> to <see cref="Appended"/> and returns how many lines were appended before
    /// it, at one moment: each later line is the handler's, each earlier one is not.
    /// </summary>
    public long Follow(Action<int> handler)
    {
        lock (_lock)
        {
            Appended += handler;
            return _appendedTotal;
        }
    }

    /// <summary>The file's full path; follows <see cref="DataFolder.Path"/>, which tests and hosts may change.</summary>
    public string Path => DataFolder.File(FolderName, FileName);

    /// <summary>The mark of the lines taken: the byte offset, in decimal digits, of the first line still waiting.</summary>
    public string TakenPath => TakenPathOf(Path);

    /// <summary>The file the lines went to before the last rotation.</summary>
    public string PreviousPath => PreviousPathOf(Path);

    /// <summary>Every file an outbox at <paramref name="path"/> may keep: itself, its taken mark and its rotated file.</summary>
    public static IReadOnlyList<string> FilesOf(string path) => [path, TakenPathOf(path), PreviousPathOf(path)];

    private static string TakenPathOf(string path) => path + ".taken";

    private static string PreviousPathOf(string path) => path + ".1";

    public void Append(JObject record) => AppendLine(record.ToString(Formatting.None));

    /// <summary>Appends compact JSON lines (no line breaks inside), in order and together.</summary>
    public void AppendLines(IReadOnlyCollection<string> lines)
    {
        if (lines.Count == 0)
        {
            return;
        }
        lock (_lock)
        {
            _unwritten.AddRange(lines);
            _appendedTotal += lines.Count;
            RequestWriteLocked();
            Appended?.Invoke(lines.Count);
        }
    }

    /// <summary>Writes every line appended so far to the file now, on the calling thread; false when the write failed (the lines stay in memory).</summary>
    public bool Flush()
    {
        lock (_fileLock)
        {
            return WriteUnwritten();
        }
    }

    /// <summary>
    /// The readable lines still waiting, oldest first, as written and parsed; unreadable ones are skipped with a
    /// warning. Flushes first. Parses the whole rest of the file: for tests and tools, not for sending.
    /// </summary>
    public IReadOnlyList<OutboxLine> Read()
    {
        var result = new List<OutboxLine>();
        lock (_fileLock)
        {
            WriteUnwritten();
            var path = Path;
            if (File.Exists(path))
            {
                ForEachWholeLine(path, ReadTaken(path), warnTorn: true, (line, end) =>
                {
                    if (!line.IsEmpty)
                    {
                        result.Add(Parse(line, end));
                    }
                    return true;
                });
            }
        }
        return result;
    }

    /// <summary>
    /// The next waiting lines, oldest first: at most <paramref name="maxLines"/> and, past the first, no more
    /// than <paramref name="maxBytes"/> together. Unreadable lines among them are skipped with a warning and
    /// counted in <see cref="OutboxBatch.Spanned"/>; a last line still being written is left for later.
    /// Reads only what it returns, so the cost does not grow with the file.
    /// </summary>
    public OutboxBatch ReadBatch(int maxLines, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLines, 1);
        var lines = new List<OutboxLine>(Math.Min(maxLines, 64));
        lock (_fileLock)
        {
            WriteUnwritten();
            var path = Path;
            if (!File.Exists(path))
            {
                return new OutboxBatch(lines, 0, 0);
            }
            var start = ReadTaken(path);
            var end = start;
            var spanned = 0;
            var bytes = 0;
            ForEachWholeLine(path, start, warnTorn: false, (line, lineEnd) =>
            {
                if (!line.IsEmpty)
                {
                    if (lines.Count == maxLines || (lines.Count > 0 && bytes + line.Length + 1 > maxBytes))
                    {
                        return false;
                    }
                    lines.Add(Parse(line, lineEnd));
                    bytes += line.Length + 1;
                }
                spanned++;
                end = lineEnd;
                return true;
            });
            return new OutboxBatch(lines, end, spanned);
        }
    }

    /// <summary>
    /// Marks every line before <paramref name="end"/> (an <see cref="OutboxLine.End"/> or <see cref="OutboxBatch.End"/>)
    /// as taken; a mark behind the current one changes nothing. Once nothing waits the file is emptied.
    /// NOTE: the mark is written without a sync: a power cut may bring an older mark back, which sends lines
    /// again (with the same ids) rather than losing any. Emptying syncs the mark, since lines appended after it
    /// must never be read as taken.
    /// </summary>
    public void Take(long end)
    {
        lock (_fileLock)
        {
            WriteUnwritten();
            var path = Path;
            if (!File.Exists(path) || end <= ReadTaken(path))
            {
                return;
            }
            if (end >= new FileInfo(path).Length)
            {
                EmptyLocked(path);
                return;
            }
            WriteTaken(end, durable: false);
        }
    }

    /// <summary>How many lines wait, counted without parsing them (unreadable ones too).</summary>
    public int CountWaiting() => CountWaiting(out _);

    /// <summary>
    /// How many lines wait in the file, and how many of the lines appended since the outbox was made
    /// (<see cref="Follow"/> counts from the same start) are among them: the rest came after the count.
    /// </summary>
    public int CountWaiting(out long appendedCounted)
    {
        string path;
        long start, end;
        lock (_fileLock)
        {
            WriteUnwritten();
            lock (_lock)
            {
                appendedCounted = _writtenTotal;
            }
            path = Path;
            if (!File.Exists(path))
            {
                return 0;
            }
            start = ReadTaken(path);
            end = new FileInfo(path).Length;
        }
        // Counted outside the lock, up to where the file ended then: the frame's write must not wait for this.
        using var stream = SafeFile.OpenRead(path, bufferSize: 1);
        stream.Seek(start, SeekOrigin.Begin);
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            var count = 0;
            var left = end - start;
            int read;
            while (left > 0 && (read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left))) > 0)
            {
                count += buffer.AsSpan(0, read).Count(NewLine);
                left -= read;
            }
            return count;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Empties the file (durably) and drops the lines not written yet.</summary>
    public void Clear()
    {
        lock (_fileLock)
        {
            lock (_lock)
            {
                _unwritten.Clear();
            }
            EmptyLocked(Path);
        }
    }

    /// <summary>
    /// Moves every readable waiting line to the end of <paramref name="target"/> (rotating it at its
    /// <see cref="RotateAtBytes"/>) and empties this file; returns how many moved. Streams, so memory stays flat
    /// however long the file is. NOTE: the target is on the disk before this file is emptied, so a crash in
    /// between repeats lines in the target rather than losing them.
    /// </summary>
    public int MoveTo(OutboxFile target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_fileLock)
        {
            lock (target._fileLock)
            {
                WriteUnwritten();
                target.WriteUnwritten();
                var source = Path;
                if (!File.Exists(source))
                {
                    return 0;
                }
                var moved = 0;
                var output = target.OpenForAppend();
                try
                {
                    ForEachWholeLine(source, ReadTaken(source), warnTorn: true, (line, _) =>
                    {
                        if (line.IsEmpty)
                        {
                            return true;
                        }
                        if (target.RotateAtBytes is { } limit && output.Length > 0 && output.Length + line.Length + 1 > limit)
                        {
                            output.Flush(flushToDisk: true);
                            output.Dispose();
                            File.Move(target.Path, target.PreviousPath, overwrite: true);
                            output = target.OpenForAppend();
                        }
                        output.Write(line);
                        output.WriteByte(NewLine);
                        moved++;
                        return true;
                    });
                    output.Flush(flushToDisk: true);
                }
                finally
                {
                    output.Dispose();
                }
                EmptyLocked(source);
                return moved;
            }
        }
    }

    void IDeferredFile.Write()
    {
        lock (_fileLock)
        {
            WriteUnwritten();
        }
    }

    void IDeferredFile.Sync() => IDeferredFile.SyncAppendedFile(Path);

    void IDeferredFile.Discard()
    {
        lock (_lock)
        {
            _unwritten.Clear();
            _requested = false;
        }
    }

    /// <summary>Appends one compact JSON line (no line break inside).</summary>
    public void AppendLine(string line)
    {
        lock (_lock)
        {
            _unwritten.Add(line);
            _appendedTotal++;
            RequestWriteLocked();
            Appended?.Invoke(1);
        }
    }

    private void RequestWriteLocked()
    {
        if (!_requested)
        {
            _requested = true;
            FrameCommit.Request(this);
        }
    }

    /// <summary>Under <see cref="_fileLock"/>: writes the lines in memory in one write; on failure keeps them, in order, ahead of newer ones.</summary>
    private bool WriteUnwritten()
    {
        string[] lines;
        long total;
        lock (_lock)
        {
            _requested = false;
            if (_unwritten.Count == 0)
            {
                _writtenTotal = _appendedTotal;
                return true;
            }
            lines = [.. _unwritten];
            _unwritten.Clear();
            total = _appendedTotal;
        }
        try
        {
            var text = new StringBuilder();
            foreach (var line in lines)
            {
                text.Append(line).Append('\n');
            }
            using (var stream = OpenForAppend())
            {
                stream.Write(s_utf8.GetBytes(text.ToString()));
            }
            lock (_lock)
            {
                _writtenTotal = total;
            }
            if (_failing)
            {
                _failing = false;
                ConsoleLog.Info($"Outbox {FileName}: writing again; the lines kept in memory are in the file.");
            }
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            lock (_lock)
            {
                _unwritten.InsertRange(0, lines);
                RequestWriteLocked();
            }
            if (!_failing)
            {
                _failing = true;
                ConsoleLog.Error($"Outbox {FileName}: cannot write to {Path}: {exception.Message}. The lines are kept in memory and written when the file takes them.");
            }
            return false;
        }
    }

    /// <summary>The file open at its end, with a fragment left by a crash closed by a line end.</summary>
    private FileStream OpenForAppend()
    {
        var stream = SafeFile.OpenReadWrite(Path);
        try
        {
            if (stream.CanSeek && stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                // NOTE: a fragment left by a crash has no line end; closing it here keeps the fragment from
                // swallowing the next good line.
                if (stream.ReadByte() != NewLine)
                {
                    stream.WriteByte(NewLine);
                }
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static OutboxLine Parse(ReadOnlySpan<byte> line, long end)
    {
        var text = s_utf8.GetString(line);
        return new OutboxLine(text, JsonConvert.DeserializeObject<JObject>(text, s_readSettings)!) { End = end };
    }

    /// <summary>Under <see cref="_fileLock"/>: the file and its mark back to empty, the file first (see <see cref="Take"/>).</summary>
    private void EmptyLocked(string path)
    {
        using (var stream = SafeFile.OpenEmptied(path))
        {
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(TakenPath))
        {
            WriteTaken(0, durable: true);
        }
    }

    /// <summary>
    /// Under <see cref="_fileLock"/>: the mark of <paramref name="path"/>, or 0 (everything waits) when there is
    /// none, it is unreadable, or it does not stand at a line's start; sending again beats losing lines.
    /// </summary>
    private long ReadTaken(string path)
    {
        var takenPath = TakenPath;
        if (!File.Exists(takenPath))
        {
            return 0;
        }
        try
        {
            var text = SafeFile.ReadAllText(takenPath, maxBytes: 64, followLinks: false).Trim();
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var taken) || taken == 0)
            {
                return 0;
            }
            using var stream = SafeFile.OpenRead(path, bufferSize: 1);
            if (taken > stream.Length)
            {
                return 0;
            }
            stream.Seek(taken - 1, SeekOrigin.Begin);
            return stream.ReadByte() == NewLine ? taken : 0;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    // Written in place, one short write: a torn one reads as unreadable, which means everything waits.
    private void WriteTaken(long taken, bool durable)
    {
        using var stream = SafeFile.OpenEmptied(TakenPath);
        stream.Write(Encoding.ASCII.GetBytes(taken.ToString(CultureInfo.InvariantCulture) + "\n"));
        if (durable)
        {
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>
    /// Calls <paramref name="take"/> with every line of the file from byte <paramref name="start"/> and the offset
    /// after it, oldest first, until it returns false. A line that is not one whole JSON object is warned about
    /// and handed over empty, so that a reader can step past it. A last line without a line end is left alone,
    /// with a warning when <paramref name="warnTorn"/>.
    /// </summary>
    private void ForEachWholeLine(string path, long start, bool warnTorn, LineTaker take)
    {
        using var stream = SafeFile.OpenRead(path, bufferSize: 1);
        stream.Seek(start, SeekOrigin.Begin);
        var reader = new ByteLineReader(stream);
        var number = 0;
        var end = start;
        while (reader.Next() is { } line)
        {
            number++;
            if (!line.Complete)
            {
                if (warnTorn)
                {
                    ConsoleLog.Warning($"Outbox {FileName}: skipped a torn last line (line {number}); the writing process ended inside it.");
                }
                return;
            }
            end += line.Bytes.Length + 1;
            var whole = line.Bytes.Length > 0 && JsonLine.IsOneObject(line.Bytes.Span);
            if (!whole && line.Bytes.Length > 0)
            {
                ConsoleLog.Warning($"Outbox {FileName}: skipped unreadable line {number}.");
            }
            if (!take(whole ? line.Bytes.Span : [], end))
            {
                return;
            }
        }
    }

    private delegate bool LineTaker(ReadOnlySpan<byte> line, long end);

    /// <summary>The lines of a stream as bytes, split at '\n' only; the last one is not complete when the stream does not end with a line end.</summary>
    private sealed class ByteLineReader(Stream stream)
    {
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        private int _start;
        private int _end;
        private bool _ended;

        public (ReadOnlyMemory<byte> Bytes, bool Complete)? Next()
        {
            var searched = _start;
            while (true)
            {
                var found = _buffer.AsSpan(searched, _end - searched).IndexOf(NewLine);
                if (found >= 0)
                {
                    var at = searched + found;
                    var line = new ReadOnlyMemory<byte>(_buffer, _start, at - _start);
                    _start = at + 1;
                    return (line, true);
                }
                if (_ended)
                {
                    if (_start == _end)
                    {
                        if (_buffer.Length > 0)
                        {
                            ArrayPool<byte>.Shared.Return(_buffer);
                            _buffer = [];
                            _start = _end = 0;
                        }
                        return null;
                    }
                    var rest = new ReadOnlyMemory<byte>(_buffer, _start, _end - _start);
                    _start = _end;
                    return (rest, false);
                }
                searched = _end - _start;
                Refill();
                searched = Math.Min(searched, _end);
            }
        }

        // Moves the unread part to the front (growing the buffer for a line longer than it) and reads more.
        private void Refill()
        {
            var unread = _end - _start;
            if (unread == _buffer.Length)
            {
                var larger = ArrayPool<byte>.Shared.Rent(_buffer.Length * 2);
                Array.Copy(_buffer, _start, larger, 0, unread);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = larger;
            }
            else if (_start > 0)
            {
                Array.Copy(_buffer, _start, _buffer, 0, unread);
            }
            _start = 0;
            _end = unread;
            var read = stream.Read(_buffer, _end, _buffer.Length - _end);
            _ended = read == 0;
            _end += read;
        }
    }
}

/// <summary>One readable outbox line: its exact text and its parsed object.</summary>
public sealed record OutboxLine(string Text, JObject Record)
{
    /// <summary>The byte offset just after the line in its file, for <see cref="OutboxFile.Take"/>.</summary>
    public long End { get; init; }
}

/// <summary>
/// Lines read for one request: the readable ones, and the offset after the last line read with the number
/// of lines read (unreadable ones too), for taking them all.
/// </summary>
public sealed record OutboxBatch(IReadOnlyList<OutboxLine> Lines, long End, int Spanned);
