using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>
/// The app's pause, resume and quit, as every host reports them: each goes to every component in the scene.
/// Main thread only.
/// </summary>
public static class AppLifecycle
{
    public static bool IsPaused { get; private set; }

    public static bool HasQuit { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>; hosts check it after every frame and quit.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Asks the host to quit after the current frame (a quit button, Ctrl+C).</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>OnApplicationPause(true) to every component, unless already paused; then the store commits and the files written so far go to the disk.</summary>
    public static void Pause()
    {
        if (IsPaused || HasQuit)
        {
            return;
        }
        IsPaused = true;
        Broadcast(static c => c.OnApplicationPause(true));
        // A paused app may be ended without another frame (a phone does; a logout may).
        Commit(isLast: false, wait: false);
    }

    /// <summary>OnApplicationPause(false) to every component, if paused.</summary>
    public static void Resume()
    {
        if (!IsPaused || HasQuit)
        {
            return;
        }
        IsPaused = false;
        Broadcast(static c => c.OnApplicationPause(false));
    }

    /// <summary>
    /// OnApplicationQuit to every component, then the last commit: the preference store saved, every file
    /// written and forced onto the disk before this returns. Runs once.
    /// </summary>
    public static void Quit()
    {
        if (HasQuit)
        {
            return;
        }
        HasQuit = true;
        Broadcast(static c => c.OnApplicationQuit());
        Commit(isLast: true, wait: true);
    }

    private static void Commit(bool isLast, bool wait)
    {
        try
        {
            FrameCommit.Flush(isLast, wait);
        }
        catch (Exception exception)
        {
            ConsoleLog.Exception(exception);
        }
    }

    private static void Broadcast(Action<Component> hook)
    {
        foreach (var component in Scene.CollectForBroadcast())
        {
            try
            {
                hook(component);
            }
            catch (Exception exception)
            {
                ConsoleLog.Exception(exception);
            }
        }
    }

    internal static void Reset()
    {
        IsPaused = false;
        HasQuit = false;
        QuitRequested = false;
    }
}
