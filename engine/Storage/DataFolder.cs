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
