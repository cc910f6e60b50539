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

    /// <summary>
    /// The id kept in <paramref name="path"/>, or a new one written there when the file is absent. An empty
    /// or unreadable file is replaced by a new id, and the replacement is reported as an error.
    /// </summary>
    /// <exception cref="DataFolderException">A new id cannot be written.</exception>
    public static string LoadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? problem = null;
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(text, "D", out var stored))
            {
                return stored.ToString("D");
            }
            problem = text.Length == 0 ? "empty" : "not a device id";
        }
        var id = Guid.NewGuid().ToString("D");
        Write(path, id);
        if (problem is not null)
        {
            ConsoleLog.Error($"The device id file {path} was {problem}; it now holds a new device id, {id}.");
        }
        return id;
    }

    /// <summary>The id kept in <paramref name="path"/>, or null when there is none (no file, or not an id); writes nothing.</summary>
    public static string? TryRead(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return File.Exists(path) && Guid.TryParseExact(File.ReadAllText(path).Trim(), "D", out var stored) ? stored.ToString("D") : null;
    }

    /// <summary>Writes a new id into <paramref name="path"/> in place of the old one and returns it.</summary>
    public static string Replace(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var id = Guid.NewGuid().ToString("D");
        Write(path, id);
        return id;
    }

    /// <summary>Written whole under a temporary name and renamed, so a kill or a full disk leaves the old file or none.</summary>
    /// <exception cref="DataFolderException">The file cannot be written (a full disk, no permission).</exception>
    private static void Write(string path, string id)
    {
        try
        {
            AtomicFile.WriteAllText(path, id + "\n");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The device id file {Path.GetFullPath(path)} cannot be written: {DataFolderException.Reason(path, exception)}.", exception);
        }
    }
}
