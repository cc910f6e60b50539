using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>The data folder or the preference database cannot be used; the message names the path and the reason in one line.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner)
{
    // errno on Linux and macOS, and the Win32 codes as HRESULTs.
    private const int NoSpaceErrno = 28;
    private const int DiskFullWin32 = unchecked((int)0x80070070);
    private const int HandleDiskFullWin32 = unchecked((int)0x80070027);

    // SQLite's primary result codes.
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteReadOnly = 8;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;
    private const int SqliteCantOpen = 14;

    public const string DiskFull = "the disk is full";

    /// <summary>Why <paramref name="exception"/> stopped the use of <paramref name="path"/>, in a few words.</summary>
    public static string Reason(string path, Exception exception) => exception switch
    {
        UnauthorizedAccessException => "it cannot be written (permission denied)",
        UnsafeFileException unsafeFile => unsafeFile.FilePath == path ? "it " + unsafeFile.Problem : unsafeFile.Message,
        IOException { HResult: NoSpaceErrno or DiskFullWin32 or HandleDiskFullWin32 } => DiskFull,
        SqliteException { SqliteErrorCode: var code } => (code & 0xFF) switch
        {
            SqliteBusy or SqliteLocked => "it is locked by another program",
            SqliteReadOnly => "it cannot be written (read-only)",
            SqliteFull => DiskFull,
            // SQLite says only "disk I/O error" when a write of its WAL or file finds no room.
            SqliteIoError when HasNoRoom(path) => DiskFull,
            SqliteCantOpen when Directory.Exists(path) => "it is a folder, not a file",
            _ => Plain(exception),
        },
        _ => Plain(exception),
    };

    /// <summary>
    /// The words of <paramref name="exception"/>'s message, for the middle of a sentence: SQLite's own text without
    /// its code and quotes ("SQLite Error 26: 'file is not a database'." is "file is not a database"), no end stop.
    /// </summary>
    public static string Plain(Exception exception)
    {
        var message = exception.Message.Trim();
        if (exception is SqliteException && message.IndexOf(": '", StringComparison.Ordinal) is var start and >= 0 && message.LastIndexOf('\'') is var end && end > start + 3)
        {
            return message[(start + 3)..end];
        }
        return message.TrimEnd('.');
    }

    // Less than one page of SQLite's, or of the file system's, is no room to write anything.
    private static bool HasNoRoom(string path)
    {
        try
        {
            var folder = Directory.Exists(path) ? path : Path.GetDirectoryName(Path.GetFullPath(path))!;
            return new DriveInfo(folder).AvailableFreeSpace < 4096;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
