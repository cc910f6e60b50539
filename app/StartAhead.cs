using Engine.Desktop;
using Engine.Storage;

namespace Ostrel.App;

/// <summary>
/// What a windowed start begins before its command line is read, so that the command line's own time is
/// used: compiling the first frame's engine code (<see cref="FirstFrameCode"/>); where the command line can be
/// told to want it, the start-up work for the first scene, which neither touches the data folder nor logs (the
/// preference store opens, and the host's preparations begin, once the log is set up, so that what they log
/// reaches its file); and, for a folder where an earlier start has left its JIT profile, the folder's lock and
/// that profile, whose compiling ahead on other cores then covers the command line's code as well. That folder
/// and its lock file exist, so taking the lock creates nothing; a first start creates nothing before its
/// command line is read, and a second copy, which cannot take the lock, begins nothing and leaves the folder
/// as it is. The command line has the last word: work begun for another scene than the one it names is not used.
/// </summary>
internal sealed class StartAhead : IDisposable
{
    public const string ProfileName = "startup.jitprofile";

    // The first scene's work is begun ahead only without these (--level's scene is known).
    private static readonly string[] s_otherScenes = [OptionNames.Scene, OptionNames.Editor, OptionNames.Resources];

    private DataFolderLock? _lock;
    private StartupWork? _work;

    private StartAhead(string? folder, DataFolderLock? folderLock, StartupWork? work)
    {
        Folder = folder;
        _lock = folderLock;
        _work = work;
    }

    /// <summary>The data folder whose lock is held and whose profile runs; null when none was taken ahead.</summary>
    public string? Folder { get; }

    /// <summary>
    /// Begins what <paramref name="args"/> allow; where they name a folder (or the default one) with a profile,
    /// takes its lock and starts the profile first. Null, with nothing begun, when that folder's lock is held or
    /// cannot be taken: the start then meets the same once its command line is read.
    /// </summary>
    public static StartAhead? Start(IReadOnlyList<string> args)
    {
        var folder = FolderNamedBy(args);
        DataFolderLock? folderLock = null;
        if (folder is not null && File.Exists(Path.Combine(folder, ProfileName)))
        {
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
            try
            {
                StartProfile(folder);
            }
            catch (UnsafeFileException)
            {
                folderLock.Dispose();
                return null;
            }
        }
        FirstFrameCode.CompileAhead();
        var work = FirstSceneNamedBy(args) is { } scene ? new StartupWork(scene) : null;
        return new StartAhead(folderLock is null ? null : folder, folderLock, work);
    }

    /// <summary>The methods a start compiles are recorded in <paramref name="folder"/>; the next start compiles them ahead on other cores.</summary>
    /// <exception cref="UnsafeFileException">Something else than a regular file stands at the profile's place: the runtime would read and write through it.</exception>
    public static void StartProfile(string folder)
    {
        SafeFile.RefuseAnythingButRegular(Path.Combine(folder, ProfileName));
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

    /// <summary>The work begun for the first scene, for the caller to dispose, when it is for <paramref name="scenePath"/>; otherwise null.</summary>
    public StartupWork? TakeWork(string scenePath)
    {
        if (_work?.ScenePath != scenePath)
        {
            return null;
        }
        var taken = _work;
        _work = null;
        return taken;
    }

    // Disposed when the run is over: a lock the run did not take over (its command line chose another folder)
    // is held until then, because the profile started for that folder is written into it as the process exits.
    // Work not taken over is waited for, as the run's own is.
    public void Dispose()
    {
        _work?.Dispose();
        _lock?.Dispose();
    }

    // The first scene as far as the command line can be told to want it before it is read: the default scene,
    // or the game's with --level or --daily; null with an option that chooses another scene or folder of resources.
    internal static string? FirstSceneNamedBy(IReadOnlyList<string> args)
    {
        if (args.Any(arg => s_otherScenes.Any(option => arg.StartsWith(option, StringComparison.Ordinal))))
        {
            return null;
        }
        return args.Any(arg => arg.StartsWith(OptionNames.Level, StringComparison.Ordinal) || arg.StartsWith(OptionNames.Daily, StringComparison.Ordinal))
            ? Program.GameScene
            : Program.DefaultScene;
    }

    // The full path of the folder the command line will choose, as far as the forms "--data-dir PATH",
    // "--data-dir=PATH" and "--data-dir:PATH" given once tell it; null when they do not, or when the default
    // folder has no home to be in (the command line's reading reports it).
    internal static string? FolderNamedBy(IReadOnlyList<string> args)
    {
        string? named = null;
        var seen = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == OptionNames.DataDir)
            {
                named = i + 1 < args.Count ? args[i + 1] : null;
            }
            else if (arg.StartsWith(OptionNames.DataDir, StringComparison.Ordinal) && arg.Length > OptionNames.DataDir.Length && arg[OptionNames.DataDir.Length] is '=' or ':')
            {
                named = arg[(OptionNames.DataDir.Length + 1)..];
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
        catch (Exception exception) when (exception is ArgumentException or NotSupportedException or PathTooLongException or DataFolderException)
        {
            return null;
        }
    }
}
