using System.Globalization;

namespace Engine.Storage;

/// <summary>
/// One copy of the program per data folder. The holder keeps the folder's lock file open for itself alone
/// (an OS lock: the OS releases it however the holder ends, so a killed holder never blocks the next start)
/// and writes its process id beside it, for the message of a second copy.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // NOTE: the id has a file of its own because a second copy cannot even open the locked file on Windows.
    public const string HolderFileName = "instance.pid";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>, creating the folder when absent; null when another
    /// process holds it, with that process's id in <paramref name="holder"/> (null when it cannot be read).
    /// A second copy reads the holder's id file only: it changes nothing in the folder.
    /// </summary>
    /// <exception cref="DataFolderException">The folder cannot be used: it is a file, cannot be created or written, the disk is full.</exception>
    public static DataFolderLock? TryAcquire(string folder, out int? holder)
    {
        holder = null;
        var path = Path.Combine(folder, FileName);
        FileStream? file = null;
        try
        {
            if (File.Exists(folder))
            {
                throw new DataFolderException($"The data folder {folder} cannot be used: it is a file, not a folder.");
            }
            Directory.CreateDirectory(folder);
            file = SafeFile.OpenLocked(path);
            if (file is null)
            {
                holder = ReadHolder(Path.Combine(folder, HolderFileName));
                return null;
            }
            SafeFile.Replace(Path.Combine(folder, HolderFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            return new DataFolderLock(file);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            var reason = exception is UnsafeFileException unsafeFile ? unsafeFile.Message : DataFolderException.Reason(path, exception);
            throw new DataFolderException($"The data folder {folder} cannot be used: {reason}.", exception);
        }
    }

    /// <summary>Releases the lock; both files stay, and the next holder writes its own id into the id file.</summary>
    public void Dispose() => _file.Dispose();

    private static int? ReadHolder(string path)
    {
        try
        {
            return int.TryParse(SafeFile.ReadAllText(path, maxBytes: 64, followLinks: false).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
