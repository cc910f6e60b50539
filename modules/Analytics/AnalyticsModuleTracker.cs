using System.Globalization;
using Engine.Platform;

namespace QModules.Analytics;

/// <summary>
/// The module's own tracker and the keeper of the play session: it opens, pauses, resumes and closes
/// sessions, counts foreground time and stamps every event. Its state lives in the persisted user record,
/// so a session left open by a killed app is closed at the next start.
/// </summary>
public sealed class AnalyticsModuleTracker : AScriptableTracker<AnalyticsUserData>
{
    public const string PLAYER_PREFS_KEY = "AnalyticsModule_User_Data";

    public const string LAUNCH_FIRST_TIME = "LAUNCH_FIRST_TIME";
    public const string LAUNCH_SESSION_STARTED = "LAUNCH_SESSION_STARTED";
    public const string LAUNCH_SESSION_COMPLETED = "LAUNCH_SESSION_COMPLETED";
    public const string INSTALL_PARAMETERS_RECEIVED = "INSTALL_PARAMETERS_RECEIVED";
    public const string SESSION_DURING_DAY = "session_during_day";
    public const string SESSION_TIME = "session_time";

    // Absent until the first session of the run starts.
    private AnalyticsModuleTrackerLogic? m_logic;

    /// <summary>Sorts before every other tracker, so its hook runs first and its keys lead the user data.</summary>
    public override int executionOrder => int.MinValue;

    public override string playerPrefsKey => PLAYER_PREFS_KEY;

    public bool hasOpenSession => userData.hasOpenSession;

    public int daysAfterInstall => userData.daysAfterInstall;

    private AnalyticsModuleTrackerLogic logic =>
        m_logic ?? throw new InvalidOperationException("No session has been started in this run.");

    public override void Initialize()
    {
    }

    public void StartSession()
    {
        m_logic = new AnalyticsModuleTrackerLogic(userData);
        // Whatever is still open belongs to an earlier run: close it however short its pause was.
        EndPreviousSessionIfAppropriate(true);
        m_logic.StartSession(UtcNowProvider.instance);
        userData.appVersion = AppFacts.Device.Version;
        if (userData.isNewUser)
        {
            TrackEvent(LAUNCH_FIRST_TIME, null, ETrackingEndpoint.AMPLITUDE);
            userData.isNewUser = false;
        }
        eventData.Clear();
        eventData.Add(SESSION_DURING_DAY, userData.sessionDuringDayCount);
        TrackEvent(LAUNCH_SESSION_STARTED, eventData, ETrackingEndpoint.AMPLITUDE);
        m_logic.Save();
    }

    /// <summary>Records the pause; the session stays open.</summary>
    public void PauseSession()
    {
        logic.PauseSession(UtcNowProvider.instance);
        logic.Save();
    }

    /// <summary>After a pause longer than the threshold a new session opens; otherwise the same one goes on.</summary>
    public void ResumeSession()
    {
        EndPreviousSessionIfAppropriate(false);
        if (!userData.hasOpenSession)
        {
            StartSession();
        }
    }

    /// <summary>Closes the session now, whether or not one is open.</summary>
    public void OnApplicationQuit()
    {
        AnalyticsDebug.Log(string.Format(CultureInfo.InvariantCulture, "{0} :: {1} = {2}", "OnApplicationQuit", "hasOpenSession", userData.hasOpenSession));
        EndSession(UtcNowProvider.instance);
    }

    /// <summary>Every frame, with the frame's scaled game time; nothing to count before the first session.</summary>
    public void UpdateTimeSpentInGame(float deltaTime) => m_logic?.UpdateTimeSpentInGame(deltaTime);

    public override void OnBeforeTrackEvent(string eventName)
    {
        if (!userData.hasOpenSession)
        {
            AnalyticsDebug.LogError("The event '" + eventName + "' happened BEFORE Session Start! Please report this to the Core Team and try to find reproduction steps.");
        }
        userData.lastSeen = UtcNowProvider.instance.time.ToBinary();
        userData.Save();
    }

    /// <summary>Runs for every attribution the attribution service reports, not only the first.</summary>
    public void OnInstallParametersReceived()
    {
        userData.installParamChanged = UtcNowProvider.instance.time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        userData.Save();
        TrackEvent(INSTALL_PARAMETERS_RECEIVED, null, ETrackingEndpoint.AMPLITUDE);
        TrackEvent(INSTALL_PARAMETERS_RECEIVED, null, ETrackingEndpoint.ADJUST);
    }

    /// <summary>Not saved here: the session start that follows saves it.</summary>
    public void SetIDFA_GAID(string id) => userData.idfa_gaid = id;

    private void EndPreviousSessionIfAppropriate(bool bypassPauseThreshold)
    {
        if (!userData.hasOpenSession)
        {
            return;
        }
        var pauseSeconds = logic.CalculatePauseTime(UtcNowProvider.instance).TotalSeconds;
        // NOTE: a pause of exactly the threshold keeps the session; a NaN threshold never closes it.
        if (bypassPauseThreshold || pauseSeconds > (double)AnalyticsModule.settings!.maxSessionPauseTime)
        {
            EndSession(new CustomTimeProvider(DateTime.FromBinary(logic.GetLastPausedTime())));
        }
    }

    private void EndSession(ITimeProvider timeProvider)
    {
        var sessionTime = logic.CalculateSessionTime(timeProvider);
        eventData.Clear();
        eventData.Add(SESSION_TIME, sessionTime.TotalSeconds);
        eventData.Add(SESSION_DURING_DAY, userData.sessionDuringDayCount);
        // Still open while it is sent, so the module handles it as an event inside the session.
        TrackEvent(LAUNCH_SESSION_COMPLETED, eventData, ETrackingEndpoint.AMPLITUDE);
        logic.EndSession();
        logic.Save();
    }
}
