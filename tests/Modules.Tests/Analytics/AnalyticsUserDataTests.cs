/*
 * Pins down how a user record is created, validated, persisted and turned into event properties.
 * Tests that need the store go through UserDataLoader, which validates what it finds and writes a
 * new record when there is none or the old one fails. The others build a record with Fresh and
 * call IsValid, Populate or ToString on it directly. The clock, device facts, store and log come
 * from the shared test context, so a test must set the clock or device before it creates the
 * record.
 */
using Engine.Json;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;
using QModules.Analytics;
using Tests.Shared;

namespace Modules.Tests.Analytics;

public sealed class AnalyticsUserDataTests : AnalyticsTestContext
{
    private const string Key = "AnalyticsModule_User_Data";

    /// <summary>
    /// Builds a valid new record without the loader, so nothing is read from the store. The key is
    /// set by hand because it is the first member of the JSON form, which several tests compare or
    /// store.
    /// </summary>
    private static AnalyticsUserData Fresh()
    {
        var record = new AnalyticsUserData();
        record.InitializeUserData();
        record.playerPrefsKey = Key;
        return record;
    }

    [Fact]
    public void A_record_created_at_the_end_of_january_holds_its_cohort_and_persisted_form()
    {
        var record = UserDataLoader.Load<AnalyticsUserData>(Key);

        Assert.Equal(("2024-01-31", 31, 2024, 3, 5), (record.cohortDay, record.cohortDayNumber, record.cohortYearNumber, record.cohortWeekday, record.cohortWeekNumber));
        Assert.Equal(5250108911427387904L, record.cohortDateTime);
        Assert.Equal(5250108911427387904L, record.lastSessionDateTime);
        // One line in the store; broken here into lines for reading.
        const string expected = """
            {"playerPrefsKey":"AnalyticsModule_User_Data","appName":"Ostrel Test","deviceId":"device-1","deviceType":"phone","idfa_gaid":"",
            "cohortDateTime":5250108911427387904,"cohortDay":"2024-01-31","cohortDayNumber":31,"cohortYearNumber":2024,"cohortWeekday":3,
            "cohortWeekNumber":5,"startVersion":"1.2.3","appVersion":"1.2.3","sessionCount":0,"sessionDuringDayCount":0,"daysAfterInstall":0,
            "activeDaysAfterInstall":0,"timeSpentInGame":0,"installParamChanged":"","isNewUser":true,"lastSessionDateTime":5250108911427387904,
            "pauseSessionDateTime":0,"hasOpenSession":false,"lastSeen":0,"hasPausedTime":false}
            """;
        // The text is already in the store although the test never calls Save: loading an absent
        // key creates the record and writes it.
        Assert.Equal(
            expected.ReplaceLineEndings(""),
            Store.GetString(Key));
        // Creation puts the text in the store but does not flush it, so the save counter stays at
        // 0.
        Assert.Equal(0, Store.SaveCount);
    }

    /// <summary>
    /// Weeks start on Monday and the week holding 1 January is week 1, however short. In 2012 that
    /// day was a Sunday, so week 2 began on 2 January and day 366, a Monday, opens week 54. In 2024
    /// it was a Monday, so day 366 falls in week 53.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01", 1, 1, 1)]     // Monday
    [InlineData("2024-01-07", 7, 1, 7)]     // Sunday, still week 1
    [InlineData("2024-01-08", 1, 2, 8)]
    [InlineData("2024-12-31", 2, 53, 366)]
    [InlineData("2023-01-01", 7, 1, 1)]     // a one-day first week
    [InlineData("2023-01-02", 1, 2, 2)]
    [InlineData("2012-12-31", 1, 54, 366)]
    [InlineData("2024-01-06", 6, 1, 6)]     // Saturday
    public void Weekday_week_and_day_numbers_of_the_creation_date(string date, int weekday, int week, int dayOfYear)
    {
        // At 23:30 UTC a conversion to a zone one hour ahead would give the next day, and the date
        // check below would fail.
        var moment = DateTimeOffset.Parse(date + "T23:30:00Z", System.Globalization.CultureInfo.InvariantCulture);
        // The clock has to be replaced before Fresh, which takes the cohort values from the
        // current time.
        Clock.Reset(new FakeTimeProvider(moment));

        var record = Fresh();

        Assert.Equal((weekday, week, dayOfYear), (record.cohortWeekday, record.cohortWeekNumber, record.cohortDayNumber));
        Assert.Equal(date, record.cohortDay);
    }

    /// <summary>
    /// The diagonal in pixels is divided by the density, and up to 7 inches counts as a phone. 1080
    /// by 1920 gives about 2203 pixels, or 5.2 inches at 420 dpi; 1600 by 2560 gives about 3019, or
    /// 9.4 inches at 320. A height of 0 makes the diagonal equal the width, which puts 700 and 701
    /// on either side of the limit.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 420f, "phone")]
    [InlineData(1600, 2560, 320f, "tab")]
    [InlineData(700, 0, 100f, "phone")]     // exactly 7 inches
    [InlineData(701, 0, 100f, "tab")]
    [InlineData(1080, 1920, 0f, "tab")]     // unknown density
    public void Device_type_follows_the_screen_diagonal(int width, int height, float dpi, string expected)
    {
        AppFacts.Device = TestDevice.Facts(width, height, dpi);

        Assert.Equal(expected, Fresh().deviceType);
    }

    /// <summary>
    /// Texts fail when null, empty or only white space. The cohort day and year numbers must be
    /// above 0, while the session count and the time in game may be 0, as in a new record, but not
    /// negative. The last two cases spoil several fields at once to fix the order of the tests:
    /// appName comes before the session count, and cohortYearNumber before deviceType and
    /// timeSpentInGame.
    /// </summary>
    public static TheoryData<Action<AnalyticsUserData>, string> InvalidCases => new()
    {
        { r => r.appName = "  ", "appName is invalid" },
        { r => r.deviceId = null, "deviceId is invalid" },
        { r => r.cohortDay = "", "cohortDay is invalid" },
        { r => r.startVersion = "\t", "startVersion is invalid" },
        { r => r.cohortDayNumber = 0, "cohortDayNumber is invalid" },
        { r => r.cohortYearNumber = -1, "cohortYearNumber is invalid" },
        { r => r.appVersion = null, "appVersion is invalid" },
        { r => r.deviceType = " ", "deviceType is invalid" },
        { r => r.sessionCount = -1, "session is invalid :: -1" },
        { r => r.timeSpentInGame = -30, "timeSpentInGame is invalid :: -30" },
        { r => { r.appName = ""; r.sessionCount = -1; }, "appName is invalid" },
        { r => { r.cohortYearNumber = 0; r.timeSpentInGame = -1; r.deviceType = ""; }, "cohortYearNumber is invalid" },
    };

    [Theory]
    [MemberData(nameof(InvalidCases))]
    public void Validity_logs_only_the_first_failing_test(Action<AnalyticsUserData> spoil, string message)
    {
        var record = Fresh();
        spoil(record);

        Assert.False(record.IsValid());

        // Exactly one entry is expected even for records with several bad fields, so validation
        // has to stop at its first failure.
        var entry = Assert.Single(Log);
        Assert.Equal((LogLevel.Error, Prefixed(message)), (entry.Level, entry.Text));
    }

    [Fact]
    public void Untested_fields_do_not_make_a_record_invalid()
    {
        // These values would look wrong to a reader, yet a stored record that holds them is kept.
        // Adding a test for one of these fields would make the loader replace such records and
        // lose their counts.
        var record = Fresh();
        (record.idfa_gaid, record.cohortWeekday, record.cohortWeekNumber, record.daysAfterInstall, record.lastSeen) = (null, -1, 0, -4, -1);

        Assert.True(record.IsValid());
        Assert.Empty(Log);
    }

    [Fact]
    public void A_stored_record_from_an_older_version_without_a_tested_member_is_replaced()
    {
        var old = Fresh();
        old.sessionCount = 12;
        // Cutting the member out of the JSON imitates a record written before the field existed.
        // After reading it has no usable value, so validation rejects the whole record.
        var text = JsonRecords.ToJson(old).Replace("\"deviceType\":\"phone\",", "", StringComparison.Ordinal);
        Store.SetString(Key, text);
        // Three days after 31 January is 3 February, so the cohort day tells a newly created
        // record from the stored one.
        Time.Advance(TimeSpan.FromDays(3));

        var record = UserDataLoader.Load<AnalyticsUserData>(Key);

        Assert.Equal((0, "2024-02-03", true), (record.sessionCount, record.cohortDay, record.isNewUser));
        // The order shows the path through the loader: validation names the bad field, the loader
        // reports the rejected record, then a new one is created. The last two are matched by
        // their start because a dump of the record follows.
        Assert.Collection(Log,
            e => Assert.Equal(Prefixed("deviceType is invalid"), e.Text),
            e => Assert.StartsWith(Prefixed("Old user, but data is not valid!\nuserData: [UserData] lastLoginDateTime:"), e.Text),
            e => Assert.StartsWith(Prefixed("Creating new user (AnalyticsModule_User_Data)\n[UserData]"), e.Text));
    }

    [Fact]
    public void A_valid_stored_record_reads_back_unchanged()
    {
        var stored = Fresh();
        (stored.sessionCount, stored.hasOpenSession, stored.idfa_gaid, stored.installParamChanged) = (4, true, "ad-id", "2024-02-01");
        var text = JsonRecords.ToJson(stored);
        Store.SetString(Key, text);

        var record = UserDataLoader.Load<AnalyticsUserData>(Key);

        // Comparing the JSON text covers every persisted field at once, and the empty log shows
        // that the loader neither rejected nor recreated the record.
        Assert.Equal(text, JsonRecords.ToJson(record));
        Assert.Empty(Log);
    }

    [Fact]
    public void Populate_adds_sixteen_properties_in_order()
    {
        var record = Fresh();
        (record.idfa_gaid, record.sessionCount, record.daysAfterInstall, record.activeDaysAfterInstall, record.timeSpentInGame, record.installParamChanged) =
            ("ad-id", 5, 2, 1, 640, "2024-02-01");
        var dictionary = new OrderedDictionary<string, object?>();

        record.Populate(ref dictionary);

        // Both order and value types matter: numbers must stay integers and not become text. The
        // last entry is the module version, which is not a field of the record.
        Assert.Equal(
            [
                new("app", "Ostrel Test"), new("uuid", "device-1"), new("idfa_gaid", "ad-id"), new("cohort_day", "2024-01-31"),
                new("cohort_day_number", 31), new("cohort_year_number", 2024), new("cohort_weekday", 3), new("cohort_week_number", 5),
                new("start_version", "1.2.3"), new("device_type", "phone"), new("app_version", "1.2.3"), new("session", 5),
                new("days_after_install", 2), new("active_days_after_install", 1), new("time_spent_in_game", 640),
                new KeyValuePair<string, object?>("analytics_module_version", "2.7.4"),
            ],
            dictionary.ToList());
        // installParamChanged was given a value above, so its absence shows that Populate leaves
        // it out on purpose and not because it was empty.
        Assert.DoesNotContain(UserData_AnalyticsModule.INSTALL_PARAM_CHANGED, dictionary.Keys);
    }

    [Fact]
    public void Populate_refuses_a_key_that_is_already_there()
    {
        // One clash is enough to throw, so a caller must pass a dictionary that holds none of
        // these keys; an existing value is not overwritten silently.
        var dictionary = new OrderedDictionary<string, object?> { ["app"] = "other" };

        Assert.Throws<ArgumentException>(() => Fresh().Populate(ref dictionary));
    }

    [Fact]
    public void Text_form_lists_the_main_fields_then_the_json()
    {
        var record = Fresh();
        record.sessionCount = 3;

        // The labels differ from the field names in places: sessionCount is printed as session. An
        // empty line separates the summary from the JSON.
        var expected =
            $"[UserData] lastLoginDateTime:{TestDevice.StartTime.UtcDateTime}\n" +
            "appName:Ostrel Test | deviceId:device-1 | cohortDay:2024-01-31 | cohortDayNumber:31 | cohortYearNumber:2024 | startVersion:1.2.3\n" +
            "appVersion:1.2.3 | deviceType:phone | session:3 | daysAfterInstall:0 | timeSpentInGame:0\n\n" +
            JsonRecords.ToJson(record);
        Assert.Equal(expected, record.ToString());
    }
}
