namespace Engine.Storage;

/// <summary>
/// Where the program keeps the user's data: the preference database, the log file, the device id and the
/// SDK outboxes. Defaults to the platform's per-user data folder under the product name.
/// </summary>
public static class DataFolder
{
    private static string? s_path;

    /// <exception cref="DataFolderException">No folder was set and the platform's default cannot be found (see <see cref="DefaultPath"/>).</exception>
    public static string Path
    {
        get => s_path ??= DefaultPath(Platform.AppFacts.ProductName);
        set => s_path = System.IO.Path.GetFullPath(value);
    }

    /// <summary>Back to the platform's default, as a fresh process has it.</summary>
    internal static void Reset() => s_path = null;

    /// <summary>Returns a path inside the data folder, creating the folders on the way.</summary>
    public static string File(params string[] parts)
    {
        var full = System.IO.Path.Combine([Path, .. parts]);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    /// <summary>
    /// Refuses the data folder at <paramref name="folder"/> when anything but a regular file or a folder stands in
    /// it or in its folders (logs, outboxes, drafts): a link or a pipe planted there is reported at the start,
    /// before the first write, rather than met by a writer that can only refuse it and carry on.
    /// </summary>
    /// <param name="subfolders">the folders the program keeps files in: a file in one's place is refused too</param>
    /// <exception cref="DataFolderException">Such an entry; the message names it.</exception>
    public static void RefuseUnsafeEntries(string folder, params string[] subfolders)
    {
        try
        {
            foreach (var name in subfolders)
            {
                var subfolder = System.IO.Path.Combine(folder, name);
                if (System.IO.File.Exists(subfolder))
                {
                    throw new DataFolderException($"The data folder {folder} cannot be used: {subfolder} is a file, not a folder.");
                }
            }
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                SafeFile.RefuseAnythingButRegular(entry.FullName, allowFolder: true);
                if (entry is DirectoryInfo subfolder)
                {
                    foreach (var inner in subfolder.EnumerateFileSystemInfos())
                    {
                        SafeFile.RefuseAnythingButRegular(inner.FullName, allowFolder: true);
                    }
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder {folder} cannot be used: {exception.Message}.", exception);
        }
    }

    /// <exception cref="DataFolderException">On Linux, no usable home folder: HOME and the user database name none that exists.</exception>
    public static string DefaultPath(string productName)
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            root = XdgDataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), HomeFolder.Find);
        }
        return System.IO.Path.Combine(root, productName);
    }

    /// <summary>
    /// XDG_DATA_HOME when it is an absolute path (the XDG base-directory rules say a relative one is ignored),
    /// otherwise ".local/share" in the home folder.
    /// </summary>
    public static string XdgDataHome(string? xdgDataHome, Func<string?> findHome)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
        {
            return xdgDataHome;
        }
        var home = findHome() ?? throw new DataFolderException(
            "There is no home folder for the data folder: HOME names no folder and the user database gives none that exists; name one with --data-dir.");
        return System.IO.Path.Combine(home, ".local", "share");
    }
}
