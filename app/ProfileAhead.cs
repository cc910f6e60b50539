using Engine.Storage;

namespace Ostrel.App;

/// <summary>
/// The data folder's lock and the JIT profile, taken before the command line is read, so that the profile's
/// compiling ahead on other cores covers the command line's own code as well. Only for a folder where an
/// earlier start has left its profile: that folder and its lock file exist, so taking the lock creates
/// nothing, and a second copy, which cannot take it, starts no profile and leaves the folder as it is.
/// </summary>
internal sealed class ProfileAhead : IDisposable
{
    public const string ProfileName = "startup.jitprofile";

    /// <summary>The option that names the data folder, which this reads ahead of the command line's parser.</summary>
    public const string DataDirOption = "--data-dir";

    private DataFolderLock? _lock;

    private ProfileAhead(string folder, DataFolderLock folderLock)
    {
        Folder = folder;
        _lock = folderLock;
    }

    /// <summary>The data folder whose lock is held and whose profile runs.</summary>
    public string Folder { get; }

    /// <summary>
    /// Takes the lock and starts the profile of the data folder that <paramref name="args"/> name (or the
    /// default one); null when that folder cannot be told for certain before the command line is read, has
    /// no profile yet, or its lock is held or cannot be taken: the start then takes both as usual.
    /// </summary>
    public static ProfileAhead? Start(IReadOnlyList<string> args)
    {
        if (FolderNamedBy(args) is not { } folder || !File.Exists(Path.Combine(folder, ProfileName)))
        {
            return null;
        }
        DataFolderLock? folderLock;
        try
        {
            folderLock = DataFolderLock.TryAcquire(folder, out _);
        }
        catch (DataFolderException)
        {
            // Reported by the usual attempt, once the command line is read.
            return null;
        }
        if (folderLock is null)
        {
            return null;
        }
        StartProfile(folder);
        return new ProfileAhead(folder, folderLock);
    }

    /// <summary>The methods a start compiles are recorded in <paramref name="folder"/>; the next start compiles them ahead on other cores.</summary>
    public static void StartProfile(string folder)
    {
        System.Runtime.ProfileOptimization.SetProfileRoot(folder);
        System.Runtime.ProfileOptimization.StartProfile(ProfileName);
    }

    /// <summary>The lock, for the caller to hold from now on; null once taken.</summary>
    public DataFolderLock? TakeLock()
    {
        var taken = _lock;
        _lock = null;
        return taken;
    }

    // Disposed when the run is over: a lock the run did not take over (its command line chose another folder)
    // is held until then, because the profile started for that folder is written into it as the process exits.
    public void Dispose() => _lock?.Dispose();

    // The full path of the folder the command line will choose, as far as the forms "--data-dir PATH",
    // "--data-dir=PATH" and "--data-dir:PATH" given once tell it; null when they do not.
    internal static string? FolderNamedBy(IReadOnlyList<string> args)
    {
        string? named = null;
        var seen = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == DataDirOption)
            {
                named = i + 1 < args.Count ? args[i + 1] : null;
            }
            else if (arg.StartsWith(DataDirOption, StringComparison.Ordinal) && arg.Length > DataDirOption.Length && arg[DataDirOption.Length] is '=' or ':')
            {
                named = arg[(DataDirOption.Length + 1)..];
            }
            else
            {
                continue;
            }
            seen++;
            if (seen > 1 || string.IsNullOrEmpty(named) || named.StartsWith('-'))
            {
                return null;
            }
        }
        try
        {
            return seen == 0 ? DataFolder.Path : Path.GetFullPath(named!);
        }
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
