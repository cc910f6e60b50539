/*
 * Holds the persisted record behind the module's own tracker: install facts written once, plus
 * counters and timestamps that the session logic changes directly. InitializeUserData fills a new
 * record from a single UTC clock reading and the device facts; after that AnalyticsModuleTracker
 * and AnalyticsModuleTrackerLogic update the fields and call Save. IsValid and IsReadable judge a
 * record's contents, the first by its descriptive fields and counters, the second by whether its
 * dates decode. Populate copies the reportable part into the dictionary shared by the trackers.
 */
using System.Globalization;
using Engine.Json;
using Engine.Platform;

namespace QModules.Analytics;

/// <summary>
/// The module's own user record: the install cohort, fixed at creation, and the running session counters.
/// Date fields hold <see cref="DateTime.ToBinary"/> of a UTC time (0 = not set).
/// </summary>
public sealed class AnalyticsUserData : AUserData
{
    public const string MODULE_VERSION = "2.7.4";

    /// <summary>
    /// Indexed by DayOfWeek, where Sunday is 0: Sunday gives 7, Monday 1, Saturday 6.
    /// </summary>
    private static readonly int[] s_weekdayNumbers = [7, 1, 2, 3, 4, 5, 6];
    private static readonly GregorianCalendar s_calendar = new();

    public string? appName = "";
    public string? deviceId = "";
    public string? deviceType = "";
    public string? idfa_gaid = "";
    public long cohortDateTime;
    public string? cohortDay = "";
    public int cohortDayNumber;
    public int cohortYearNumber;
    public int cohortWeekday;
    public int cohortWeekNumber;
    public string? startVersion = "";
    public string? appVersion = "";
    public int sessionCount;
    /// <summary>
    /// Goes back to 1 when a session starts on another UTC date than the previous one, otherwise
    /// grows by one.
    /// </summary>
    public int sessionDuringDayCount;
    /// <summary>
    /// Whole 24-hour spans since cohortDateTime, recomputed at each session start: installed at
    /// 23:00, a session at 01:00 the next day still gives 0, while activeDaysAfterInstall already
    /// gives 1.
    /// </summary>
    public int daysAfterInstall;
    public int activeDaysAfterInstall;
    /// <summary>
    /// Whole seconds over all sessions; each session counts on from the value it found at its
    /// start.
    /// </summary>
    public int timeSpentInGame;
    public string? installParamChanged;
    public bool isNewUser;
    public long lastSessionDateTime;
    /// <summary>
    /// Meaningful only with hasPausedTime set, and used only when not earlier than
    /// lastSessionDateTime; otherwise lastSeen stands in as the moment an abandoned session ended.
    /// </summary>
    public long pauseSessionDateTime;
    public bool hasOpenSession;
    public long lastSeen;
    public bool hasPausedTime;

    // Not stored: the boxes of the numbers Populate adds, in its order.
    private KeptBox m_cohortDayNumberBox;
    private KeptBox m_cohortYearNumberBox;
    private KeptBox m_cohortWeekdayBox;
    private KeptBox m_cohortWeekNumberBox;
    private KeptBox m_sessionCountBox;
    private KeptBox m_daysAfterInstallBox;
    private KeptBox m_activeDaysAfterInstallBox;
    private KeptBox m_timeSpentInGameBox;

    public override void InitializeUserData()
    {
        // One reading, so that every calendar field agrees.
        var now = UtcNowProvider.instance.time;
        var device = AppFacts.Device;
        // Set to the creation time so that a first session on the same UTC day counts as a repeat
        // of that day: sessionDuringDayCount goes from 0 to 1 and activeDaysAfterInstall stays 0.
        lastSessionDateTime = now.ToBinary();
        appName = device.ProductName;
        cohortDateTime = now.ToBinary();
        cohortDay = now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        cohortDayNumber = now.DayOfYear;
        cohortYearNumber = now.Year;
        cohortWeekday = GetWeekdayNumber(now);
        cohortWeekNumber = GetWeekNumber(now);
        startVersion = device.Version;
        deviceId = device.DeviceId;
        deviceType = GetDeviceType();
        // Equal to startVersion only at first: each session start overwrites appVersion, while
        // startVersion keeps the installed one.
        appVersion = device.Version;
        activeDaysAfterInstall = 0;
        timeSpentInGame = 0;
        // Makes the first session start send LAUNCH_FIRST_TIME, which then clears the flag.
        isNewUser = true;
        installParamChanged = "";
    }

    public override bool IsValid()
    {
        // The first failing check wins, so only one problem is logged per call. A blank idfa_gaid
        // passes, since the advertising id may arrive later or not at all.
        var problem =
            IsBlank(appName) ? "appName is invalid"
            : IsBlank(deviceId) ? "deviceId is invalid"
            : IsBlank(cohortDay) ? "cohortDay is invalid"
            : IsBlank(startVersion) ? "startVersion is invalid"
            : cohortDayNumber <= 0 ? "cohortDayNumber is invalid"
            : cohortYearNumber <= 0 ? "cohortYearNumber is invalid"
            : IsBlank(appVersion) ? "appVersion is invalid"
            : IsBlank(deviceType) ? "deviceType is invalid"
            : sessionCount < 0 ? "session is invalid :: " + sessionCount
            : timeSpentInGame < 0 ? "timeSpentInGame is invalid :: " + timeSpentInGame
            : null;
        if (problem is null)
        {
            return true;
        }
        AnalyticsDebug.LogError(problem);
        return false;
    }

    /// <summary>Every date value decodes: the session arithmetic reads them all.</summary>
    internal override bool IsReadable() =>
        IsDate(cohortDateTime) && IsDate(lastSessionDateTime) && IsDate(pauseSessionDateTime) && IsDate(lastSeen);

    public override void Populate(ref OrderedDictionary<string, object?> dictionary)
    {
        // Add throws on a key already present, so the caller must pass a dictionary without these
        // keys; GetAllUserData clears its own first.
        dictionary.Add(UserData_AnalyticsModule.APP_NAME, appName);
        dictionary.Add(UserData_AnalyticsModule.DEVICE_ID, deviceId);
        dictionary.Add(UserData_AnalyticsModule.IDFA_GAID, idfa_gaid);
        dictionary.Add(UserData_AnalyticsModule.COHORT_DAY, cohortDay);
        dictionary.Add(UserData_AnalyticsModule.COHORT_DAY_NUMBER, m_cohortDayNumberBox.Of(cohortDayNumber));
        dictionary.Add(UserData_AnalyticsModule.COHORT_YEAR_NUMBER, m_cohortYearNumberBox.Of(cohortYearNumber));
        dictionary.Add(UserData_AnalyticsModule.COHORT_WEEKDAY, m_cohortWeekdayBox.Of(cohortWeekday));
        dictionary.Add(UserData_AnalyticsModule.COHORT_WEEK_NUMBER, m_cohortWeekNumberBox.Of(cohortWeekNumber));
        dictionary.Add(UserData_AnalyticsModule.START_VERSION, startVersion);
        dictionary.Add(UserData_AnalyticsModule.DEVICE_TYPE, deviceType);
        dictionary.Add(UserData_AnalyticsModule.APP_VERSION, appVersion);
        dictionary.Add(UserData_AnalyticsModule.SESSION_COUNT, m_sessionCountBox.Of(sessionCount));
        dictionary.Add(UserData_AnalyticsModule.DAYS_AFTER_INSTALL, m_daysAfterInstallBox.Of(daysAfterInstall));
        dictionary.Add(UserData_AnalyticsModule.ACTIVE_DAYS_AFTER_INSTALL, m_activeDaysAfterInstallBox.Of(activeDaysAfterInstall));
        dictionary.Add(UserData_AnalyticsModule.TIME_SPENT_IN_GAME, m_timeSpentInGameBox.Of(timeSpentInGame));
        // Taken from the constant, so it names the running module's version, not the one that
        // created the record.
        dictionary.Add(UserData_AnalyticsModule.ANALYTICS_MODULE_VERSION, MODULE_VERSION);
    }

    public override string ToString() =>
        string.Format(CultureInfo.CurrentCulture, "[UserData] lastLoginDateTime:{0}\n", DateTime.FromBinary(lastSessionDateTime))
        + string.Format(CultureInfo.CurrentCulture, "appName:{0} | deviceId:{1} | cohortDay:{2} | cohortDayNumber:{3} | cohortYearNumber:{4} | startVersion:{5}\n",
            appName, deviceId, cohortDay, cohortDayNumber, cohortYearNumber, startVersion)
        + string.Format(CultureInfo.CurrentCulture, "appVersion:{0} | deviceType:{1} | session:{2} | daysAfterInstall:{3} | timeSpentInGame:{4}\n\n",
            appVersion, deviceType, sessionCount, daysAfterInstall, timeSpentInGame)
        + JsonRecords.ToJson(this);

    /// <summary>Monday = 1 ... Sunday = 7.</summary>
    private static int GetWeekdayNumber(DateTime date)
    {
        var day = (int)date.DayOfWeek;
        return day is >= 0 and < 7 ? s_weekdayNumbers[day] : -1;
    }

    /// <summary>Week 1 starts on 1 January, every later week on a Monday: a year has 53 or 54 weeks.</summary>
    private static int GetWeekNumber(DateTime date) =>
        s_calendar.GetWeekOfYear(date, CalendarWeekRule.FirstDay, DayOfWeek.Monday);

    /// <summary>"tab" above a 7-inch diagonal. An unknown density (0) gives an infinite diagonal, so "tab".</summary>
    private static string GetDeviceType()
    {
        var device = AppFacts.Device;
        // Pixels over dots per inch gives inches: 1080 x 1920 at 400 is 2.7 x 4.8, a diagonal of
        // about 5.5, so "phone"; 1600 x 2560 at 320 is 5 x 8, about 9.4, so "tab".
        var a = device.ScreenWidth / device.Dpi;
        var b = device.ScreenHeight / device.Dpi;
        var diagonal = MathF.Sqrt((a * a) + (b * b));
        return diagonal > 7.0f ? "tab" : "phone";
    }

    private static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);

    private static bool IsDate(long binary)
    {
        try
        {
            // Throws ArgumentException when the ticks are outside DateTime's range; 0 decodes to
            // DateTime.MinValue, so an unset date passes.
            _ = DateTime.FromBinary(binary);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
