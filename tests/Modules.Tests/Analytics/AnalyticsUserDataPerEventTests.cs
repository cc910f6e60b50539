/*
 * Checks the user record through its two outputs: the text that Save puts in the store and the
 * entries that Populate adds to an event's dictionary. Each test loads the record through
 * UserDataLoader, changes fields directly and then looks at one output. Nothing is mocked between
 * record and store, so a renamed or reordered persisted field fails here.
 */
using QModules.Analytics;

namespace Modules.Tests.Analytics;

/// <summary>What every event does with the module's user record: it is saved, and its entries are added.</summary>
public sealed class AnalyticsUserDataPerEventTests : AnalyticsTestContext
{
    private const string Key = "AnalyticsModule_User_Data";

    [Fact]
    public void A_record_in_use_is_stored_in_its_exact_form()
    {
        // The strings hold a quote, a backslash and a newline so that JSON escaping is exercised.
        // installParamChanged is null here and must come out as empty text.
        var record = UserDataLoader.Load<AnalyticsUserData>(Key);
        (record.idfa_gaid, record.deviceId, record.sessionCount, record.sessionDuringDayCount, record.daysAfterInstall) = ("ad-\"id\"", "dev\\ice\n", 12, 2, 40);
        (record.activeDaysAfterInstall, record.timeSpentInGame, record.installParamChanged, record.isNewUser) = (9, 86399, null, false);
        (record.pauseSessionDateTime, record.hasOpenSession, record.lastSeen, record.hasPausedTime) = (-1, true, long.MaxValue, true);

        record.Save();

        const string expected = """
            {"playerPrefsKey":"AnalyticsModule_User_Data","appName":"Ostrel Test","deviceId":"dev\\ice\n","deviceType":"phone",
            "idfa_gaid":"ad-\"id\"","cohortDateTime":5250108911427387904,"cohortDay":"2024-01-31","cohortDayNumber":31,"cohortYearNumber":2024,
            "cohortWeekday":3,"cohortWeekNumber":5,"startVersion":"1.2.3","appVersion":"1.2.3","sessionCount":12,"sessionDuringDayCount":2,
            "daysAfterInstall":40,"activeDaysAfterInstall":9,"timeSpentInGame":86399,"installParamChanged":"","isNewUser":false,
            "lastSessionDateTime":5250108911427387904,"pauseSessionDateTime":-1,"hasOpenSession":true,"lastSeen":9223372036854775807,"hasPausedTime":true}
            """;
        // Only the literal's own line breaks are removed. The \n inside deviceId is a backslash
        // and a letter in the raw literal, so it survives.
        Assert.Equal(expected.ReplaceLineEndings(""), Store.GetString(Key));
    }

    [Fact]
    public void Each_populate_adds_the_numbers_as_they_are_now_and_leaves_earlier_entries_as_they_were()
    {
        var record = UserDataLoader.Load<AnalyticsUserData>(Key);
        // Two dictionaries are needed, because Populate throws when one of its keys is already
        // present.
        var first = new OrderedDictionary<string, object?>();
        var second = new OrderedDictionary<string, object?>();
        record.Populate(ref first);

        (record.sessionCount, record.timeSpentInGame) = (1, 30);
        record.Populate(ref second);

        // The first dictionary still holds 0 and 0 after the record moved on to 1 and 30, so an
        // event already filled is unaffected by later changes.
        Assert.Equal((0, 0, 31), (first["session"], first["time_spent_in_game"], first["cohort_day_number"]));
        Assert.Equal((1, 30, 31), (second["session"], second["time_spent_in_game"], second["cohort_day_number"]));
    }
}
