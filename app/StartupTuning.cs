using Engine.Desktop;
using Engine.Storage;

namespace Ostrel.App;

/// <summary>
/// Every way the start is made faster, behind one seam: none of them changes what a start does, only which
/// thread or core does it and how early. A start without tuning (<see cref="None"/>: the tests' in-process runs)
/// does the same work in order on its own thread. Each piece is kept by the start-to-first-frame measure of
/// scripts/compare-window.py against barewindow/ (plain and published builds; its README section says how).
/// </summary>
internal sealed class StartupTuning : IDisposable
{
    // Opening the window is the longest step of a start: the main thread opens it while another thread reads the
    // command line and begins the rest (compare-window.py, start to first frame).
    private readonly MainThreadHandoff? _handoff;
    // The folder's lock and JIT profile, the first scene's work and the first frame's code, begun before the
    // command line is read (compare-window.py, start to first frame, a folder with a profile and a first start).
    private readonly StartAhead? _ahead;

    private StartupTuning(MainThreadHandoff? handoff, StartAhead? ahead)
    {
        _handoff = handoff;
        _ahead = ahead;
    }

    /// <summary>No tuning: everything in order, on the calling thread.</summary>
    public static StartupTuning None { get; } = new(null, null);

    /// <summary>Runs <paramref name="run"/> with the tuning that <paramref name="args"/> allow: the window's head start where one is wanted.</summary>
    public static int Run(string[] args, Func<StartupTuning, int> run) =>
        MainThreadHandoff.WindowWanted(args)
            ? MainThreadHandoff.Run(handoff =>
            {
                using var tuning = new StartupTuning(handoff, StartAhead.Start(args));
                return run(tuning);
            })
            : run(None);

    /// <summary>
    /// Setting up the console's streams takes some milliseconds: another core does it while the command line is
    /// read (the streams are made once, whichever thread asks first; compare-window.py, start to first frame).
    /// </summary>
    public static void SetUpConsoleAhead() =>
        new Thread(static () => _ = (Console.Out, Console.Error)) { IsBackground = true, Name = "Console set-up" }.Start();

    /// <summary>The lock of <paramref name="folder"/> when it was taken ahead; null when the start takes it now.</summary>
    public DataFolderLock? TakeLockTakenAhead(string folder) => _ahead?.Folder == folder ? _ahead.TakeLock() : null;

    /// <summary>Starts the folder's JIT profile unless it runs already (taken ahead with the lock).</summary>
    public static void StartProfile(string folder, bool lockedAhead)
    {
        if (!lockedAhead)
        {
            StartAhead.StartProfile(folder);
        }
    }

    /// <summary>
    /// The first scene's start-up work, on other cores while the window opens (compare-window.py, start to first
    /// frame): the one begun ahead when it is for this scene and the app's own resources, else a new one.
    /// </summary>
    public StartupWork Work(string scenePath, bool ownResources) =>
        (ownResources ? _ahead?.TakeWork(scenePath) : null) ?? new StartupWork(scenePath);

    /// <summary>The window's font and icons made ready on other cores while the window opens (compare-window.py, start to first frame).</summary>
    public static void PrepareWindow(string? font, Func<IReadOnlyList<IconImage>> icons) => DesktopHost.Prepare(font, icons);

    /// <summary>Runs <paramref name="hosted"/> where the window lives: the main thread, handed back to when the window opened first.</summary>
    public int OnWindowThread(Func<int> hosted) => _handoff is null ? hosted() : _handoff.OnMainThread(hosted);

    public void Dispose() => _ahead?.Dispose();
}
