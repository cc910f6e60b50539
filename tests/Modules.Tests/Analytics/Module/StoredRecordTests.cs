/*
 * Puts broken, incomplete or keyless JSON into the preference store, runs a whole start-up over
 * it, and checks what the module logs and writes back. The theories take their rows from the
 * static data members, and the inherited context supplies the store, the fake clock and the
 * frames. A record has to be in the store before the module starts, since start-up is when it is
 * read.
 */
using Engine.Logging;
using QModules.Analytics;
using Tests.Shared.StandIns;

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

    /// <summary>
    /// The last column follows from the stored user record. With USER_WITHOUT_KEY kept,
    /// sessionCount 4 becomes 5; with no user record, or a replaced one, the run counts as session
    /// 1. The last row swaps in the largest long, whose tick part lies beyond what DateTime can
    /// hold, so a record that parses as JSON is still unusable.
    /// </summary>
    public static TheoryData<string, string, bool, int> Cases => new()
    {
        // key, stored text -> replaced as unreadable, session number of this run
        { INSTALL, "{}", true, 1 },
        { INSTALL, """{"x":1}""", true, 1 },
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
        // The comparison is with the whole list, so a replaced record must log this one error and
        // a record that merely lacks its key must log none.
        Assert.Equal(replaced ? [Prefixed(SERIALIZATION_FAILED)] : [], errors);
        Assert.Equal(session, Record.sessionCount);
        // The stored text has to begin with the key member, which shows that the record was saved
        // again with its key even when the text put in had none.
        Assert.StartsWith("{\"playerPrefsKey\":\"" + key + "\"", Store.GetString(key), StringComparison.Ordinal);
    }

    public static TheoryData<string, bool> InstallRecordsBesideTheDeliveredFlag => new()
    {
        // stored install parameters, while the attribution SDK's flag says it delivered the attribution -> kept
        { """{"x":1}""", false },
        { """{"m_adjustInit":null}""", false },
        // Written, but not received yet: a kill came between the flag and the attribution's commit.
        { NotReceivedRecord(), true },
    };

    [Theory]
    [MemberData(nameof(InstallRecordsBesideTheDeliveredFlag))]
    public void Install_parameters_without_an_attribution_ask_for_it_again_though_it_was_delivered_before(string stored, bool kept)
    {
        Store.SetString(INSTALL, stored);
        // The flag says delivered while the record holds no attribution. Trusting the flag alone
        // would leave the install parameters unreceived, so the start-up must get the attribution
        // reported once more.
        Store.SetInt(Sdks.Adjust.AdjustSdk.AttributionDeliveredKey, 1);

        StartAndSettle();

        Assert.True(AnalyticsModule.GetState().installParametersReceived);
        Assert.Single(Sdks.Adjust.AdjustSdk.ReportedAttributions);
        Assert.Equal(1, Store.GetInt(Sdks.Adjust.AdjustSdk.AttributionDeliveredKey));
        Assert.Contains("\"m_haveBeenReceived\":true", Store.GetString(INSTALL), StringComparison.Ordinal);
        Assert.Equal(kept ? 0 : 1, Log.Count(entry => entry.Text == Prefixed(SERIALIZATION_FAILED)));
    }

    [Fact]
    public void The_delivered_flag_is_set_in_the_frame_that_stores_the_attribution()
    {
        StartModule();
        AttributionArrival.Let(Time);

        // StepUntil stops once the stored text shows the attribution, and no frame runs between
        // that and the flag check. A flag set one frame later would fail here.
        StepUntil(() => Store.GetString(INSTALL).Contains("\"m_haveBeenReceived\":true", StringComparison.Ordinal));

        Assert.Equal(1, Store.GetInt(Sdks.Adjust.AdjustSdk.AttributionDeliveredKey));
    }

    private static string NotReceivedRecord()
    {
        // Building the row from the record type itself keeps its text in step with the members the
        // type has now. The key is set by hand, as no tracker does it here.
        var record = new QModules.Analytics.InstallParameters { playerPrefsKey = INSTALL };
        record.InitializeUserData();
        return Engine.Json.JsonRecords.ToJson(record);
    }
}
