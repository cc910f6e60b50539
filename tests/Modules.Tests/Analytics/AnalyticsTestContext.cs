using System.Globalization;
using Engine.Content;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Microsoft.Extensions.Time.Testing;
using QModules;
using QModules.Analytics;
using Tests.Shared;

namespace Modules.Tests.Analytics;

/// <summary>
/// Base of the analytics test classes: a fresh engine, SDK stand-in and module state, an empty in-memory store,
/// a fixed clock, fixed device facts and a fixed culture for every test; the previous culture comes back afterwards.
/// </summary>
public abstract class AnalyticsTestContext : IDisposable
{

    private readonly CultureInfo m_previousCulture = CultureInfo.CurrentCulture;
    private readonly string m_previousRoot = Resources.Root;
    private readonly List<TempFolder> m_tempFolders = [];

    protected AnalyticsTestContext()
    {
        Time = new FakeTimeProvider(TestDevice.StartTime);
        Store = ModuleState.ResetForTests(Resources.Root, Time);
        AppFacts.Device = TestDevice.Facts();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
    }

    protected MemoryPreferenceStore Store { get; }

    protected FakeTimeProvider Time { get; }

    protected static IReadOnlyList<LogEntry> Log => ConsoleLog.Memory.Snapshot();

    protected static string Prefixed(string text) => AnalyticsDebug.PREFIX + text;

    /// <summary>An empty folder that is deleted after the test.</summary>
    protected string NewTempFolder()
    {
        var temp = new TempFolder("analytics-tests-");
        m_tempFolders.Add(temp);
        var folder = temp.Path;
        return folder;
    }

    /// <summary>
    /// One run of the app: fresh module state on the store at <paramref name="path"/>, closed afterwards. Only
    /// what was flushed survives, unless <paramref name="flushAtQuit"/> flushes the rest at the end, as a quit does.
    /// </summary>
    protected static void RunOnce(string path, Action run, bool flushAtQuit = false)
    {
        AnalyticsModule.ResetForTests();
        Resources.ClearCache();
        using var store = SqlitePreferenceStore.Open(path);
        try
        {
            Prefs.Use(store);
            run();
            if (flushAtQuit)
            {
                Prefs.Save();
            }
        }
        finally
        {
            Prefs.Use(new MemoryPreferenceStore());
        }
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_previousCulture;
        ModuleState.ResetForTests(m_previousRoot);
        foreach (var temp in m_tempFolders)
        {
            temp.Dispose();
        }
        GC.SuppressFinalize(this);
    }
}
