using System.Globalization;
using System.Text;
using Engine.Storage;
using Engine.Timing;

namespace Engine.Logging;

/// <summary>
/// Appends entries to a log file: a line starting with the UTC time and the level, then the text exactly
/// as logged (a text of several lines goes on over the lines that follow). When the file would grow past
/// <see cref="MaxBytes"/> it becomes the previous file (path + ".1", replacing the one before) and a new
/// file starts. The file is written off the caller's thread, by the frame commit's writer, once per frame
/// (<see cref="FrameCommit.WriteSoon"/>): a killed process loses at most the entries of the frame in progress,
/// and a hung main thread or another thread between frames still has its entries written soon. Safe from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDeferredFile, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _fileLock = new();
    private readonly WaitingEntries _waiting;
    // Under _fileLock: the entries being written, the text they make.
    private readonly List<LogEntry> _writing = [];
    private readonly MemoryStream _text = new();
    private FileStream? _stream;
    private long _length;
    // Under _fileLock: entries dropped by failed writes since the file was last written, and whether that was reported.
    private int _lost;
    private bool _failing;
    private bool _disposed;

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    /// <exception cref="UnsafeFileException">Something else than a regular file stands at its place.</exception>
    public FileLogSink(string filePath, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FilePath = Path.GetFullPath(filePath);
        MaxBytes = maxBytes;
        _waiting = new WaitingEntries(this);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _stream = OpenForAppend();
        _length = _stream.Length;
        if (EndsMidLine())
        {
            // A run killed in the middle of a line: this run's first entry starts on a line of its own.
            _text.WriteByte((byte)'\n');
            WriteText();
            _length++;
        }
    }

    public string FilePath { get; }

    /// <summary>The file the previous entries went to before the last rotation.</summary>
    public string PreviousFilePath => FilePath + ".1";

    public long MaxBytes { get; }

    /// <summary>The line written for an entry: "2026-12-23T10:15:00.123Z [Warning] text" and a line feed.</summary>
    public static string Format(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // A time of unspecified kind is taken as UTC already; only a local one is converted.
        return $"{FormatTime(entry.UtcTime)} [{entry.Level}] {entry.Text}\n";
    }

    private static string FormatTime(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
        return utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
    }

    public void Write(LogEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _waiting.Add(entry);
    }

    /// <summary>Writes the entries waiting now, on the calling thread.</summary>
    public void Flush()
    {
        lock (_fileLock)
        {
            WriteWaiting();
        }
    }

    /// <summary>Writes what is waiting and closes the file.</summary>
    public void Dispose()
    {
        lock (_fileLock)
        {
            WriteWaiting();
            _waiting.Close();
            _disposed = true;
            _stream?.Dispose();
            _stream = null;
        }
    }

    void IDeferredFile.Write() => Flush();

    void IDeferredFile.Sync() => IDeferredFile.SyncAppendedFile(FilePath);

    void IDeferredFile.Discard() => _waiting.Clear();

    /// <summary>
    /// Under <see cref="_fileLock"/>: the waiting entries in as few writes as the rotation allows. A write that
    /// fails (a full disk, a file taken away) drops the entries of that write and closes the file; the next
    /// entries open it again, on a fresh line, and say how many were lost.
    /// </summary>
    private void WriteWaiting()
    {
        _waiting.MoveTo(_writing);
        if (_writing.Count == 0 || _disposed)
        {
            _writing.Clear();
            return;
        }
        string? failure = null;
        try
        {
            if (_stream is null)
            {
                Reopen();
            }
            foreach (var entry in _writing)
            {
                var bytes = s_utf8.GetBytes(Format(entry));
                if (_length > 0 && _length + bytes.Length > MaxBytes)
                {
                    WriteText();
                    Rotate();
                }
                _text.Write(bytes);
                _length += bytes.Length;
            }
            WriteText();
            _stream!.Flush();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            failure = DataFolderException.Reason(FilePath, exception);
            _lost += _writing.Count;
            _stream?.Dispose();
            _stream = null;
        }
        finally
        {
            _writing.Clear();
            _text.SetLength(0);
        }
        // Reported once a spell, after the write: the report comes back through this sink and waits there for
        // the next attempt.
        if (failure is not null && !_failing)
        {
            _failing = true;
            ConsoleLog.Error($"The log file {FilePath} cannot be written: {failure}. The entries until it can be again are lost.");
        }
    }

    /// <summary>Opens the file again after a failed write; the first line says what was lost and starts on a line of its own.</summary>
    private void Reopen()
    {
        _stream = OpenForAppend();
        _length = _stream.Length;
        var note = $"{FormatTime(Clock.UtcNow)} [{LogLevel.Warning}] The log file could be written again; {_lost.ToString(CultureInfo.InvariantCulture)} entries before this one were lost.\n";
        // The failed write may have left part of a line.
        _text.Write(s_utf8.GetBytes((EndsMidLine() ? "\n" : "") + note));
        WriteText();
        _length = _stream.Length;
        _lost = 0;
        _failing = false;
    }

    /// <summary>Whether the file's last byte is not a line feed: an earlier run or write stopped in the middle of a line.</summary>
    private bool EndsMidLine()
    {
        if (_stream!.Length == 0)
        {
            return false;
        }
        using var reader = SafeFile.OpenRead(FilePath);
        reader.Position = reader.Length - 1;
        return reader.ReadByte() != '\n';
    }

    private void WriteText()
    {
        _stream!.Write(_text.GetBuffer(), 0, (int)_text.Length);
        _text.SetLength(0);
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Move(FilePath, PreviousFilePath, overwrite: true);
        _stream = OpenForAppend();
        _length = 0;
    }

    private FileStream OpenForAppend() => SafeFile.OpenAppend(FilePath);
}
