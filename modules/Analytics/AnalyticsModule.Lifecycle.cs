using System.Globalization;
using System.Text;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Timing;
using QModules.UserConsent;
using TaskCompletionSource = System.Threading.Tasks.TaskCompletionSource;

namespace QModules.Analytics;

/// <summary>
/// The analytics module's one scene component: it starts the module in a fixed order, receives every
/// tracker event, enriches it, holds it until it may be sent, routes it to one service, and turns the app's
/// pause, resume and quit into session changes. Main thread only.
/// </summary>
public partial class AnalyticsModule : Component
{
    public const string NODE_NAME = "__AnalyticsModule__";

    private static AnalyticsModule? m_instance;

    // The start-up under way, so that a second call made meanwhile joins it instead of making a second module.
    private static Task? m_startup;

    // Completes once a start-up hears tracker reports, or has ended without getting there.
    private static TaskCompletionSource m_listening = NewListening();

    private static readonly OrderedDictionary<string, object?> m_allUserData = new();
    private static readonly StringBuilder m_stringBuilder = new();
    private static readonly Predicate<AScriptableTracker> s_isInterrupting = static tracker => tracker.interruptionToken.isActive;

    private readonly List<EventCache> m_eventsBeforeSession = [];
    private TrackEventCacheDataQueue m_eventsToTrack = null!;
    private OrderedDictionary<string, object?> m_eventDataDict = new(1);
    private OrderedDictionary<string, object?> m_userDataDict = new(1);
    private AmplitudeAdapter m_amplitude = null!;
    private FirebaseAdapter m_firebase = null!;
    private FacebookAdapter m_facebook = null!;
    private AdjustAdapter m_adjust = null!;
    private InstallParameters m_installParameters = null!;
    private AnalyticsModuleTracker m_analyticsTracker = null!;
    private List<AScriptableTracker> m_trackers = [];
    private bool m_isApplicationPaused;

    // Reports that arrive before this run's session has started (events under an open-session flag left by a
    // killed run, and revenue), replayed in arrival order once it has: they belong to the new session, and the
    // old one closes at its own last time.
    private readonly List<Action> m_heldUntilSessionStart = [];
    private bool m_adaptersStarted;

    private Action<string, OrderedDictionary<string, object?>?, ETrackingEndpoint>? m_onEventTracked;
    private Action<string, int, float>? m_onRevenueTracked;

    /// <summary>True once the first session has been started; never cleared.</summary>
    public static bool isInitialized { get; private set; }

    /// <summary>
    /// Starts the module. The operation completes when the start-up has ended, including the bounded wait
    /// for install attribution, and never fails: a failure is logged. A call made while a start-up is still
    /// running, up to the end of that wait, joins it.
    /// </summary>
    public static Task Initialize(string? customUserId)
    {
        if (m_startup is { IsCompleted: false } running)
        {
            return running;
        }
        var startup = InternalInitialize(customUserId).ContinueWith(
            LogOutcome, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        m_startup = startup;
        return startup;
    }

    /// <summary>
    /// Completes once the module hears tracker reports (a report made before is dropped), or once its start-up
    /// has ended without getting there. Before a start-up is asked for it waits for one: a scene without
    /// analytics has nobody to hear a report. Resumes on the main thread.
    /// </summary>
    public static Task WhenListening() => m_listening.Task;

    /// <summary>Like <see cref="Initialize"/>, but a failure of the start-up fails the operation.</summary>
    internal static async Task InternalInitialize(string? customUserId)
    {
        if (isInitialized)
        {
            AnalyticsDebug.LogError("Analytics Module was already initialized!");
            return;
        }
        // A start-up that fails inside the session's start has already counted the session and flagged it
        // open: put back as they were, the retry is the same first (or next) session, not a second one.
        var stored = StoredValuesSnapshot.Take(
            [AnalyticsModuleTracker.PLAYER_PREFS_KEY, TrackEventCacheDataQueue.EVENTS_TO_TRACK_KEY], [TrackEventCacheDataQueue.EVENTS_TAKEN_KEY]);
        var module = new Node(NODE_NAME).AddComponent<AnalyticsModule>();
        m_instance = module;
        try
        {
            await module.InstanceInitialize(customUserId);
        }
        catch when (!isInitialized)
        {
            // Gone without a trace, so that a later call can try again from the start.
            module.Abandon();
            stored.Restore();
            throw;
        }
        finally
        {
            m_listening.TrySetResult();
        }
    }

    private static TaskCompletionSource NewListening() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // May run on a worker thread: it only writes to the log.
    private static void LogOutcome(Task startup)
    {
        if (startup.IsFaulted)
        {
            var failure = startup.Exception!;
            AnalyticsDebug.LogException(failure.InnerExceptions.Count == 1 ? failure.InnerExceptions[0] : failure);
        }
        else if (startup.IsCanceled)
        {
            AnalyticsDebug.LogWarning("Initialization Canceled!");
        }
    }

    private async Task InstanceInitialize(string? customUserId)
    {
        Node.KeepAcrossLoads();
        settings = AnalyticsModuleSettings.Load()
            ?? throw new InvalidOperationException($"No analytics settings asset under \"{AnalyticsModuleSettings.SETTINGS_RESOURCE_PATH}\".");
        m_eventsToTrack = TrackEventCacheDataQueue.Load();
        m_installParameters = UserDataLoader.Load<InstallParameters>(InstallParameters.PLAYER_PREFS_KEY);
        AnalyticsDebug.Log("Pending events? " + m_eventsToTrack.Count + "\nhave install parameters been received? " + m_installParameters.haveBeenReceived);
        GetTrackers();

        m_onEventTracked = OnEvenTracked;
        m_onRevenueTracked = TrackRevenue;
        AScriptableTracker.onRevenueTracked += m_onRevenueTracked;
        AScriptableTracker.onEventTracked += m_onEventTracked;
        m_listening.TrySetResult();

        m_amplitude = new AmplitudeAdapter();
        m_firebase = new FirebaseAdapter();
        m_facebook = new FacebookAdapter();
        m_adjust = new AdjustAdapter(settings, m_analyticsTracker);

        var advertisingIdentifier = UserConsentModule.advertisingIdentifier;
        var identifier = await advertisingIdentifier.GetAsync();
        m_facebook.SetCollectAdvertiserID(advertisingIdentifier.isTrackingAllowed);
        m_analyticsTracker.SetIDFA_GAID(identifier);

        m_amplitude.Initialize(settings, customUserId);
        m_firebase.Initialize(settings);
        m_facebook.Initialize(settings);
        if (settings.enableAdjust)
        {
            AdjustAdapter.AskForAttributionAgainUnless(m_installParameters.haveBeenReceived);
        }
        m_adjust.Initialize(OnAdjustAttributionChanged);
        m_adaptersStarted = true;

        m_analyticsTracker.StartSession();
        isInitialized = true;
        ReleaseHeldReports();
        foreach (var tracker in m_trackers)
        {
            tracker.Initialize();
        }
        await m_installParameters.WaitUntilCanBeSent(settings.maxWaitForInstallParameters);
    }

    private void GetTrackers()
    {
        AnalyticsDebug.Log("Getting Trackers");
        var stored = settings!.trackers;
        m_analyticsTracker = Array.Find(stored, static tracker => tracker is AnalyticsModuleTracker) as AnalyticsModuleTracker
            ?? throw new InvalidOperationException("The analytics settings list no AnalyticsModuleTracker among their trackers.");
        // A stable sort: trackers of equal order keep the order the settings list them in.
        m_trackers = stored.OrderBy(static tracker => tracker.executionOrder).ToList();
    }

    private void ReleaseHeldReports()
    {
        // A replayed report may not add to the list any more, so a plain loop sees every one.
        foreach (var report in m_heldUntilSessionStart)
        {
            report();
        }
        m_heldUntilSessionStart.Clear();
    }

    /// <summary>
    /// Ends the module's work for the rest of the run, for a player who deleted their data: tracker reports
    /// are no longer heard, the session is neither paused nor closed, and nothing more is stored or sent.
    /// The next start begins as on a new install. Main thread.
    /// </summary>
    public static void StopForThisRun()
    {
        if (m_instance is { } module)
        {
            AnalyticsDebug.Log("The module stops for this run.");
            module.Abandon();
        }
    }

    /// <summary>Unbinds everything the start-up bound, so that a retry binds afresh.</summary>
    private void Abandon()
    {
        AScriptableTracker.onEventTracked -= m_onEventTracked;
        AScriptableTracker.onRevenueTracked -= m_onRevenueTracked;
        m_adjust?.Unbind();
        m_analyticsTracker?.ForgetUserData();
        m_heldUntilSessionStart.Clear();
        m_eventsBeforeSession.Clear();
        if (ReferenceEquals(m_instance, this))
        {
            m_instance = null;
        }
        if (!Node.IsDestroyed)
        {
            Node.Destroy();
        }
    }

    protected override void Update()
    {
        // On the desktop frames go on while the window is in the background; paused time is not time in game.
        // A still window sleeps between frames, so the frame's whole time counts, not the part motion gets.
        if (isInitialized && !AppLifecycle.IsPaused)
        {
            m_analyticsTracker.UpdateTimeSpentInGame(Clock.UncutDeltaTime);
        }
    }

    protected override void LateUpdate() => TrackPendingEvent();

    protected override void OnApplicationPause(bool paused)
    {
        if (!isInitialized || paused == m_isApplicationPaused)
        {
            return;
        }
        m_isApplicationPaused = paused;
        var controlled = m_trackers.Exists(s_isInterrupting);
        AnalyticsDebug.Log(string.Format(CultureInfo.InvariantCulture, "{0}({1}): {2} = {3}", "OnApplicationPause", paused, "isControlledInterruption", controlled));
        if (!paused && !controlled)
        {
            m_analyticsTracker.ResumeSession();
        }
        foreach (var tracker in m_trackers)
        {
            tracker.OnApplicationPause(paused);
        }
        if (paused && !controlled)
        {
            m_analyticsTracker.PauseSession();
            UploadIfShared();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (!isInitialized)
        {
            return;
        }
        m_analyticsTracker.OnApplicationQuit();
        UploadIfShared();
    }

    // Uploading is sending: what waits in the outbox stays there while usage data is not shared.
    private void UploadIfShared()
    {
        if (usageDataShared)
        {
            m_amplitude.UploadEvents();
        }
    }
}
