using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Microsoft.Extensions.Time.Testing;
using Newtonsoft.Json.Linq;
using QModules;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.Amplitude;
using Sdks.Firebase;
using Tests.Shared;
using Tests.Shared.Hosting;
using Tests.Shared.StandIns;

namespace Modules.Tests.Analytics.Module;

/// <summary>
/// A fresh process for every test: engine, module, stand-in SDKs and consent module reset, a fake clock,
/// the headless host stepping frames, and resources and a data folder of the test's own. The settings list
/// the module tracker, the consent tracker and <see cref="ProbeTracker"/>, in that order.
/// </summary>
public abstract class ModuleTestContext : IDisposable
{
    private readonly CultureInfo m_previousCulture = CultureInfo.CurrentCulture;
    private readonly string m_previousResources = Resources.Root;
    private readonly TempFolder m_root = new("analytics-module-");
    private readonly string m_dataFolder;

    protected ModuleTestContext()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        ResourcesRoot = m_root.File("Resources");
        m_dataFolder = m_root.File("data");
        CopyShipped("User Consent");
        CopyShipped("Analytics/Trackers/AnalyticsModuleTracker.json");
        WriteAsset("Analytics/Trackers/ProbeTracker", new JObject { ["$type"] = typeof(ProbeTracker).FullName });
        WriteSettings();
        Time = new FakeTimeProvider(TestDevice.StartTime);
        Store = ModuleState.ResetForTests(ResourcesRoot, Time, m_dataFolder);
        SetUpProcess();
        Host = new HeadlessHost();
    }

    protected string ResourcesRoot { get; }

    protected FakeTimeProvider Time { get; }

    /// <summary>The preference store; it outlives a <see cref="Relaunch"/>, as the file does.</summary>
    protected MemoryPreferenceStore Store { get; }

    protected HeadlessHost Host { get; private set; }

    protected ProbeTracker Probe => Resources.Load<ProbeTracker>("Analytics/Trackers/ProbeTracker");

    protected AnalyticsModuleTracker ModuleTracker => Resources.Load<AnalyticsModuleTracker>("Analytics/Trackers/AnalyticsModuleTracker");

    protected AnalyticsUserData Record => (AnalyticsUserData)ModuleTracker.GetUserData();

    protected static IReadOnlyList<LogEntry> Log => ConsoleLog.Memory.Snapshot();

    protected static IReadOnlyList<string> AmplitudeNames => AmplitudeClient.Instance.RecentEvents.Select(e => e.EventType).ToArray();

    /// <summary>The names in the stored pending queue not yet sent, oldest first.</summary>
    protected IReadOnlyList<string> StoredQueue =>
        JObject.Parse(Store.GetString(TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY, "{\"m_data\":[]}"))["m_data"]!
            .Skip(Store.GetInt(TrackEventCacheDataQueue.EVENTS_TAKEN_KEY))
            .Select(e => (string)e["eventName"]!).ToArray();

    protected static string Prefixed(string text) => AnalyticsDebug.PREFIX + text;

    /// <summary>Writes the settings asset: the defaults, the three trackers, and the given members.</summary>
    protected void WriteSettings(JObject? members = null)
    {
        var settings = new JObject
        {
            ["$type"] = typeof(AnalyticsModuleSettings).FullName,
            ["trackers"] = new JArray("Analytics/Trackers/AnalyticsModuleTracker", "User Consent/UserConsentTracker", "Analytics/Trackers/ProbeTracker"),
        };
        settings.Merge(members ?? [], new JsonMergeSettings { MergeArrayHandling = MergeArrayHandling.Replace });
        WriteAsset(AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH, settings);
        Resources.ClearCache();
    }

    protected void WriteAsset(string path, JObject asset)
    {
        var file = Path.Combine(ResourcesRoot, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, asset.ToString());
    }

    protected void DeleteAsset(string path)
    {
        File.Delete(Path.Combine(ResourcesRoot, path + ".json"));
        Resources.ClearCache();
    }

    /// <summary>Starts the module and runs one frame.</summary>
    protected Task StartModule()
    {
        var startup = AnalyticsModule.Initialize(null);
        Host.Step();
        return startup;
    }

    /// <summary>Lets the stand-in's first-install attribution arrive and runs the frame that hands it to the module.</summary>
    protected void DeliverAttribution()
    {
        AttributionArrival.Let(Time);
        Host.Step();
    }

    /// <summary>Waits whole seconds of fake time, one frame after each.</summary>
    protected void WaitSeconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            Time.Advance(TimeSpan.FromSeconds(1));
            Host.Step();
        }
    }

    /// <summary>Runs frames until the pending queue is empty (bounded).</summary>
    protected void DrainQueue()
    {
        for (var i = 0; i < 100 && AnalyticsModule.GetState().pendingEvents > 0; i++)
        {
            Host.Step();
        }
        Assert.Equal(0, AnalyticsModule.GetState().pendingEvents);
    }

    /// <summary>A first launch carried through to a running module with attribution received and nothing pending.</summary>
    protected void StartAndSettle()
    {
        StartModule();
        DeliverAttribution();
        DrainQueue();
    }

    /// <summary>
    /// The app killed and started again: a new process over the same preference store and data folder, on
    /// the same clock. Nothing of the old run's memory survives.
    /// </summary>
    protected void Relaunch()
    {
        Host.Dispose();
        ModuleState.ResetForTests(ResourcesRoot, Time, m_dataFolder);
        Prefs.Use(Store);
        SetUpProcess();
        Host = new HeadlessHost();
    }

    protected static AnalyticsModule? ModuleComponent => Scene.Find(AnalyticsModule.NODE_NAME)?.GetComponent<AnalyticsModule>();

    /// <summary>Runs frames until <paramref name="done"/> says so (bounded, so a hang fails).</summary>
    protected void StepUntil(Func<bool> done)
    {
        Assert.True(Host.StepUntil(done, TimeSpan.FromSeconds(10)), "what the test waits for never happened");
    }

    private static void SetUpProcess()
    {
        AppFacts.Device = TestDevice.Facts();
        FirebaseDependencies.CheckDelay = TimeSpan.Zero;
        UserConsentModule.ResetForTests();
    }

    /// <summary>Copies a file or a whole folder of the shipped resources into the test's own.</summary>
    private void CopyShipped(string relativePath)
    {
        var source = Path.Combine(ShippedResources, relativePath);
        var files = Directory.Exists(source) ? Directory.GetFiles(source, "*", SearchOption.AllDirectories) : [source];
        foreach (var file in files)
        {
            var target = Path.Combine(ResourcesRoot, Path.GetRelativePath(ShippedResources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string ShippedResources { get; } = RepositoryPaths.AppResources;


    public void Dispose()
    {
        Host.Dispose();
        ModuleState.ResetForTests(m_previousResources);
        CultureInfo.CurrentCulture = m_previousCulture;
        m_root.Dispose();
        GC.SuppressFinalize(this);
    }
}
