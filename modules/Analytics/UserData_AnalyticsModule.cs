/*
 * Supplies fixed key texts with no state or logic; as compile-time constants they are copied into
 * each assembly that uses them, so a changed value reaches separately built code only when that is
 * rebuilt.
 */
namespace QModules.Analytics;

/// <summary>The user-data keys of the module's own record, for games that look them up.</summary>
public static class UserData_AnalyticsModule
{
    public const string APP_NAME = "app";
    /// <summary>
    /// The text differs from the constant's name: a lookup by literal needs "uuid", not
    /// "device_id".
    /// </summary>
    public const string DEVICE_ID = "uuid";
    public const string IDFA_GAID = "idfa_gaid";
    public const string COHORT_DAY = "cohort_day";
    public const string COHORT_DAY_NUMBER = "cohort_day_number";
    public const string COHORT_YEAR_NUMBER = "cohort_year_number";
    public const string COHORT_WEEKDAY = "cohort_weekday";
    public const string COHORT_WEEK_NUMBER = "cohort_week_number";
    public const string START_VERSION = "start_version";
    public const string DEVICE_TYPE = "device_type";
    public const string APP_VERSION = "app_version";
    /// <summary>
    /// The key is "session", without "count"; a dictionary with the default string comparer matches
    /// it exactly, case included.
    /// </summary>
    public const string SESSION_COUNT = "session";
    public const string DAYS_AFTER_INSTALL = "days_after_install";
    public const string ACTIVE_DAYS_AFTER_INSTALL = "active_days_after_install";
    public const string TIME_SPENT_IN_GAME = "time_spent_in_game";

    /// <summary>Kept in the record but never sent.</summary>
    public const string INSTALL_PARAM_CHANGED = "install_param_changed";

    public const string ANALYTICS_MODULE_VERSION = "analytics_module_version";
}
