using Engine.Logging;
using Engine.Storage;

namespace Engine.Platform;

/// <summary>
/// The device id: a GUID made on the first run and kept in a file of the data folder, so that the same
/// installation reports the same id on every run.
/// </summary>
public static class DeviceIdFile
{
    public const string FileName = "device-id";

    // An id and its line end; anything much longer is no id file of ours.
    private const long MaxBytes = 4096;

    /// <summary>
    /// The id kept in <paramref name="path"/>, or a new one written there when the file is absent. An empty
    /// file, or one that holds no id, is replaced by a new id, and the replacement is reported as an error.
    /// </summary>
    /// <exception cref="DataFolderException">The file cannot be read or written: a folder, a link, a pipe, unreadable.</exception>
    public static string LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            string? problem = null;
            if (File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                var text = SafeFile.ReadAllText(path, MaxBytes, followLinks: false).Trim();
                if (Guid.TryParseExact(text, "D", out var stored))
                {
                    return stored.ToString("D");
                }
                problem = text.Length == 0 ? "empty" : "not a device id";
            }
            var id = Guid.NewGuid().ToString("D");
            SafeFile.Replace(path, id + "\n");
            if (problem is not null)
            {
                ConsoleLog.Error($"The device id file {path} was {problem}; it now holds a new device id, {id}.");
            }
            return id;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Unusable(path, exception);
        }
    }

    /// <summary>The id kept in <paramref name="path"/>, or null when there is none (no file, or no id in it); writes nothing.</summary>
    /// <exception cref="DataFolderException">The file cannot be read: a folder, a link, a pipe, unreadable.</exception>
    public static string? TryRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            return File.Exists(path) && Guid.TryParseExact(SafeFile.ReadAllText(path, MaxBytes, followLinks: false).Trim(), "D", out var stored)
                ? stored.ToString("D")
                : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Unusable(path, exception);
        }
    }

    /// <summary>Writes a new id into <paramref name="path"/> in place of the old one and returns it.</summary>
    /// <exception cref="DataFolderException">The file cannot be written.</exception>
    public static string Replace(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var id = Guid.NewGuid().ToString("D");
        try
        {
            SafeFile.Replace(path, id + "\n");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Unusable(path, exception);
        }
        return id;
    }

    private static DataFolderException Unusable(string path, Exception exception) => exception is UnauthorizedAccessException
        ? new DataFolderException($"The device id file {path} cannot be used: it cannot be read or written (permission denied).", exception)
        : new DataFolderException($"The device id file {path} cannot be used: {DataFolderException.Reason(path, exception)}.", exception);
}
