using System.Runtime.InteropServices;

namespace Ostrel.App;

/// <summary>The process's exit codes.</summary>
public static class ExitCodes
{
    public const int Normal = 0;
    public const int BrokenSceneFile = 1;

    /// <summary>The same code as a broken file: the run never began.</summary>
    public const int BadArgument = 1;
    public const int NoDisplay = 2;
    public const int AlreadyRunning = 3;
    public const int DataFolderUnusable = 4;

    /// <summary>The shells' code for a process ended by <paramref name="signal"/>: 128 plus its number (SIGHUP 129, SIGINT 130, SIGTERM 143).</summary>
    public static int ForSignal(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };
}
