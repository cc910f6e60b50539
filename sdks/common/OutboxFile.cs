using System.Buffers;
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

    /// <summary>The folder of the data folder that holds the outboxes.</summary>
    public const string FolderName = "outbox";

    public OutboxFile(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        FileName = fileName;
    }

    public string FileName { get; }

    /// <summary>Raised after lines were appended, with their number; on the appending thread. Handlers must not wait or allocate.</summary>
    public event Action<int>? Appended;

    /// <summary>The file's full path; follows <see cref="DataFolder.Path"/>, which tests and hosts may change.</summary>
    public string Path => DataFolder.File(FolderName, FileName);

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
            RequestWriteLocked();
        }
        Appended?.Invoke(lines.Count);
    }

    /// <summary>Writes every line appended so far to the file now, on the calling thread; false when the write failed (the lines stay in memory).</summary>
    public bool Flush()
    {
        lock (_fileLock)
        {
            return WriteUnwritten();
        }
    }

    /// <summary>The readable lines, oldest first, as written and parsed; unreadable ones are skipped with a warning. Flushes first.</summary>
    public IReadOnlyList<OutboxLine> Read()
    {
        var result = new List<OutboxLine>();
        lock (_fileLock)
        {
            WriteUnwritten();
            ForEachLine(line => result.Add(new OutboxLine(line.Text, line.Record)));
        }
        return result;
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
            using var stream = SafeFile.OpenEmptied(Path);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>
    /// Moves every readable line to the end of <paramref name="target"/> and empties this file; returns how many
    /// moved. Streams, so memory stays flat however long the file is. NOTE: the target is on the disk before
    /// this file is emptied, so a crash in between repeats lines in the target rather than losing them.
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
                using (var output = target.OpenForAppend())
                {
                    ForEachWholeLine(source, line =>
                    {
                        output.Write(line);
                        output.WriteByte(NewLine);
                        moved++;
                    });
                    output.Flush(flushToDisk: true);
                }
                using (var emptied = SafeFile.OpenEmptied(source))
                {
                    emptied.Flush(flushToDisk: true);
                }
                return moved;
            }
        }
    }

    /// <summary>
    /// Takes <paramref name="accepted"/> out of the file (one occurrence of each line text per entry), keeping
    /// the other lines in order. The rest is written to a new file that then replaces the old one, so a crash
    /// leaves either the old or the new file, never a mix. Lines that are not one whole JSON object go too, as
    /// in <see cref="MoveTo"/>, with the same warnings.
    /// </summary>
    public void Remove(IReadOnlyCollection<OutboxLine> accepted)
    {
        if (accepted.Count == 0)
        {
            return;
        }
        var toRemove = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in accepted)
        {
            toRemove[line.Text] = toRemove.GetValueOrDefault(line.Text) + 1;
        }
        lock (_fileLock)
        {
            WriteUnwritten();
            var path = Path;
            if (!File.Exists(path))
            {
                return;
            }
            var replacement = path + ".new";
            SafeFile.RefuseAnythingButRegular(path);
            using (var output = SafeFile.OpenEmptied(replacement))
            {
                ForEachWholeLine(path, line =>
                {
                    var text = s_utf8.GetString(line);
                    if (toRemove.TryGetValue(text, out var count) && count > 0)
                    {
                        toRemove[text] = count - 1;
                        return;
                    }
                    output.Write(line);
                    output.WriteByte(NewLine);
                });
                output.Flush(flushToDisk: true);
            }
            File.Move(replacement, path, overwrite: true);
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
            RequestWriteLocked();
        }
        Appended?.Invoke(1);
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
        lock (_lock)
        {
            _requested = false;
            if (_unwritten.Count == 0)
            {
                return true;
            }
            lines = [.. _unwritten];
            _unwritten.Clear();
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

    private void ForEachLine(Action<(string Text, JObject Record)> take)
    {
        var path = Path;
        if (!File.Exists(path))
        {
            return;
        }
        ForEachWholeLine(path, line =>
        {
            var text = s_utf8.GetString(line);
            take((text, JsonConvert.DeserializeObject<JObject>(text, s_readSettings)!));
        });
    }

    /// <summary>Calls <paramref name="take"/> with every line of the file that is one whole JSON object, oldest first; warns about the others.</summary>
    private void ForEachWholeLine(string path, Action<ReadOnlySpan<byte>> take)
    {
        using var stream = SafeFile.OpenReadIfExists(path, bufferSize: 1);
        if (stream is null)
        {
            return;
        }
        var reader = new ByteLineReader(stream);
        var number = 0;
        while (reader.Next() is { } line)
        {
            number++;
            if (!line.Complete)
            {
                ConsoleLog.Warning($"Outbox {FileName}: skipped a torn last line (line {number}); the writing process ended inside it.");
            }
            else if (line.Bytes.Length > 0 && JsonLine.IsOneObject(line.Bytes.Span))
            {
                take(line.Bytes.Span);
            }
            else if (line.Bytes.Length > 0)
            {
                ConsoleLog.Warning($"Outbox {FileName}: skipped unreadable line {number}.");
            }
        }
    }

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
public sealed record OutboxLine(string Text, JObject Record);
