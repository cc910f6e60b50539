using System.Diagnostics;
using Engine.Content;
using Engine.Logging;
using Engine.Storage;
using Engine.Threading;
using QModules;
using QModules.UserConsent;
using Tests.Shared;

namespace Modules.Tests.Consent;

/// <summary>
/// Fresh process state for a consent test: a fresh engine (empty scene, empty preference store, empty log),
/// the desktop platform, the default iOS facts, no analytics subscribers, and the test thread installed as the
/// main thread. Dispose restores the thread and the resources folder, and deletes the test's folders.
/// </summary>
public abstract class ConsentTestState : IDisposable
{
    private readonly SynchronizationContext? m_previousContext = SynchronizationContext.Current;
    private readonly string m_previousRoot = Resources.Root;
    private readonly List<TempFolder> m_tempFolders = [];

    protected ConsentTestState()
    {
        Store = ModuleState.ResetForTests(m_previousRoot);
        Opened = new RecordingUrlOpener();
        UrlOpener.Use(Opened);
        MainThread.Install();
    }

    /// <summary>The app's own resources folder, app/Resources of this checkout.</summary>
    public static string ShippedResources { get; } = RepositoryPaths.AppResources;

    /// <summary>
    /// Loads the shipped assets and sets the consent module up afresh from them, so nothing is answered in
    /// memory yet; the store's content at this moment is what the module will read.
    /// </summary>
    protected static void SetUpModuleFromShippedResources()
    {
        Resources.Root = ShippedResources;
        UserConsentModule.ResetForTests();
    }

    protected MemoryPreferenceStore Store { get; }

    /// <summary>The addresses the game asked to open; nothing reaches a browser during tests.</summary>
    protected RecordingUrlOpener Opened { get; }

    protected const string CACHE_KEY = "CACHED ADVERTISING IDENTIFIER";

    protected const string PREFIX = "<color=#DB8C83>[User Consent] </color>";

    /// <summary>Runs the main thread's frames until <paramref name="task"/> ends (bounded, so a hang fails).</summary>
    protected static void PumpUntilDone(Task task)
    {
        var watch = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the operation never completed");
            MainThread.RunPending();
            Thread.Yield();
        }
    }

    protected static T PumpUntilDone<T>(Task<T> task)
    {
        PumpUntilDone((Task)task);
        return task.Result;
    }

    /// <summary>The result of an operation that must have completed inside the call that started it.</summary>
    protected static T DoneAtOnce<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the operation did not complete at once");
        return task.Result;
    }

    protected static IReadOnlyList<LogEntry> Logged(LogLevel level) =>
        ConsoleLog.Memory.Snapshot().Where(entry => entry.Level == level).ToArray();

    /// <summary>
    /// A resources folder holding <paramref name="files"/> (resource path with extension -> text), deleted after
    /// the test; it becomes the resources folder.
    /// </summary>
    protected string UseResources(IReadOnlyDictionary<string, string> files)
    {
        var temp = new TempFolder("consent-tests-");
        m_tempFolders.Add(temp);
        var folder = temp.Path;
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        Resources.Root = folder;
        return folder;
    }


    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        Resources.Root = m_previousRoot;
        foreach (var temp in m_tempFolders)
        {
            temp.Dispose();
        }
        ModuleState.ResetForTests(m_previousRoot);
        SynchronizationContext.SetSynchronizationContext(m_previousContext);
    }
}
