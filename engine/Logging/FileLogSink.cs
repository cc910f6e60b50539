using System.Globalization;
using System.Text;

namespace Engine.Logging;

/// <summary>
/// Appends entries to a log file: a line starting with the UTC time and the level, then the text exactly
/// as logged (a text of several lines goes on over the lines that follow). When the file would grow past
/// <see cref="MaxBytes"/> it becomes the previous file (path + ".1", replacing the one before) and a new
/// file starts. Safe from any thread.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private FileStream? _stream;
    private bool _failed;

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    public FileLogSink(string filePath, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        FilePath = Path.GetFullPath(filePath);
        MaxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        _stream = OpenForAppend();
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
        var utc = entry.UtcTime.Kind == DateTimeKind.Local ? entry.UtcTime.ToUniversalTime() : entry.UtcTime;
        var time = utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        return $"{time} [{entry.Level}] {entry.Text}\n";
    }

    public void Write(LogEntry entry)
    {
        var bytes = s_utf8.GetBytes(Format(entry));
        string? failure = null;
        lock (_lock)
        {
            if (_stream is null || _failed)
            {
                return;
            }
            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes)
                {
                    Rotate();
                }
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                failure = exception.Message;
            }
        }
        // Reported outside the lock: the report comes back through this sink, which now ignores it.
        if (failure is not null)
        {
            ConsoleLog.Error($"The log file {FilePath} cannot be written any more: {failure}");
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Move(FilePath, PreviousFilePath, overwrite: true);
        _stream = OpenForAppend();
    }

    private FileStream OpenForAppend() =>
        new(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
}
