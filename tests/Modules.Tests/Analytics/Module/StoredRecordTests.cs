using Engine.Logging;
using QModules.Analytics;

namespace Modules.Tests.Analytics.Module;

/// <summary>Stored records that read as JSON but are incomplete or out of range, met by a whole start-up.</summary>
public sealed class StoredRecordTests : ModuleTestContext
{
    private const string USER = AnalyticsModuleTracker.PLAYER_PREFS_KEY;
    private const string INSTALL = QModules.Analytics.InstallParameters.PLAYER_PREFS_KEY;
    private const string SERIALIZATION_FAILED = "Old user, but serialization failed!";

    // A valid user record of an earlier install, four sessions in, with no key of its own.
    private const string USER_WITHOUT_KEY =
        """{"appName":"Ostrel Test","deviceId":"device-1","deviceType":"phone","cohortDateTime":5250108911427387904,"cohortDay":"2024-01-31","cohortDayNumber":31,"cohortYearNumber":2024,"startVersion":"1.2.3","appVersion":"1.2.3","sessionCount":4,"lastSessionDateTime":5250108911427387904}""";

    public static TheoryData<string, string, bool, int> Cases => new()
    {
        // key, stored text -> replaced as unreadable, session number of this run
        { INSTALL, "{}", false, 1 },
        { USER, USER_WITHOUT_KEY, false, 5 },
        { INSTALL, """{"m_adjustInit":null}""", true, 1 },
        { INSTALL, """{"playerPrefsKey":"Analytics_InstallParameters","m_adjustAct":{"m_suffix":null}}""", true, 1 },
        { INSTALL, """{"m_appsFlyerConversionData":{"m_keys":null,"m_values":[]}}""", true, 1 },
        { USER, USER_WITHOUT_KEY.Replace("\"lastSessionDateTime\":5250108911427387904", "\"lastSessionDateTime\":9223372036854775807", StringComparison.Ordinal), true, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_record_that_cannot_be_used_is_replaced_like_an_unreadable_one_and_one_without_a_key_takes_its_key(
        string key, string stored, bool replaced, int session)
    {
        Store.SetString(key, stored);

        StartAndSettle();

        Assert.True(AnalyticsModule.GetState().installParametersReceived);
        Assert.DoesNotContain(Log, entry => entry.Level == LogLevel.Exception);
        var errors = Log.Where(entry => entry.Level == LogLevel.Error).Select(entry => entry.Text).ToArray();
        Assert.Equal(replaced ? [Prefixed(SERIALIZATION_FAILED)] : [], errors);
        Assert.Equal(session, Record.sessionCount);
        Assert.StartsWith("{\"playerPrefsKey\":\"" + key + "\"", Store.GetString(key), StringComparison.Ordinal);
    }
}
