namespace Engine.Storage;

/// <summary>
/// Where the program keeps the user's data: the preference database, the log file, the device id and the
/// SDK outboxes. Defaults to the platform's per-user data folder under the product name.
/// </summary>
public static class DataFolder
{
    private static string? s_path;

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
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = string.IsNullOrEmpty(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
        }
        return System.IO.Path.Combine(root, productName);
    }
}
