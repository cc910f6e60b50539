namespace QModules.Analytics;

/// <summary>
/// The date arithmetic of a session over the module's user record. Every moment comes from a time provider
/// so that a session can be closed at a fixed time in the past. Lives from one session start to the next.
/// </summary>
public sealed class AnalyticsModuleTrackerLogic
{
    private readonly AnalyticsUserData m_userData;
    private float m_internalTimeSpentInGame;
    private int m_timeSpentInGameOnSessionStart;

    public AnalyticsModuleTrackerLogic(AnalyticsUserData userData)
    {
        m_userData = userData;
        m_timeSpentInGameOnSessionStart = userData.timeSpentInGame;
        m_internalTimeSpentInGame = 0;
    }

    public void StartSession(ITimeProvider timeProvider)
    {
        var now = timeProvider.time;
        m_userData.hasOpenSession = true;
        m_timeSpentInGameOnSessionStart = m_userData.timeSpentInGame;
        m_userData.sessionCount++;

        // Day of the year alone would take 1 January 2024 and 1 January 2025 for the same day.
        var last = DateTime.FromBinary(m_userData.lastSessionDateTime);
        if (now.DayOfYear != last.DayOfYear || now.Year != last.Year)
        {
            m_userData.activeDaysAfterInstall++;
            m_userData.sessionDuringDayCount = 1;
        }
        else
        {
            m_userData.sessionDuringDayCount++;
        }

        m_userData.daysAfterInstall = m_userData.cohortDateTime >= 1
            ? (int)(now - DateTime.FromBinary(m_userData.cohortDateTime)).TotalDays
            : 0;
        m_userData.lastSessionDateTime = now.ToBinary();
    }

    /// <summary>
    /// Called every frame. Saves the record when the whole seconds change, so that the frame's commit keeps the
    /// time of a run that is killed; other frames neither allocate nor save.
    /// </summary>
    public void UpdateTimeSpentInGame(float deltaTime)
    {
        m_internalTimeSpentInGame += deltaTime;
        var spent = m_timeSpentInGameOnSessionStart + (int)m_internalTimeSpentInGame;
        if (spent != m_userData.timeSpentInGame)
        {
            m_userData.timeSpentInGame = spent;
            m_userData.Save();
        }
    }

    public void PauseSession(ITimeProvider timeProvider)
    {
        m_userData.pauseSessionDateTime = timeProvider.time.ToBinary();
        m_userData.hasPausedTime = true;
    }

    public TimeSpan CalculateSessionTime(ITimeProvider timeProvider) =>
        CalculateTimeSpan(timeProvider, m_userData.lastSessionDateTime);

    public TimeSpan CalculatePauseTime(ITimeProvider timeProvider) =>
        CalculateTimeSpan(timeProvider, GetLastPausedTime());

    /// <summary>
    /// The latest pause recorded in the current session, or else the last event sent. A pause from before the
    /// session's start belongs to an earlier session: closing at it would give a negative session length.
    /// </summary>
    public long GetLastPausedTime() =>
        m_userData.hasPausedTime && DateTime.FromBinary(m_userData.pauseSessionDateTime) >= DateTime.FromBinary(m_userData.lastSessionDateTime)
            ? m_userData.pauseSessionDateTime
            : m_userData.lastSeen;

    public void EndSession() => m_userData.hasOpenSession = false;

    public void Save() => m_userData.Save();

    private static TimeSpan CalculateTimeSpan(ITimeProvider timeProvider, long lastBinaryTime) =>
        timeProvider.time - DateTime.FromBinary(lastBinaryTime);
}
