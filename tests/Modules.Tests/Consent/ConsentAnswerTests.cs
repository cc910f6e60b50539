/*
 * Checks how a consent area turns a stored integer into a yes or no answer. The first read takes
 * the value from the preference store, or the area's default when the key is absent, and later
 * reads repeat that answer without looking again. ResetConsent changes both the remembered answer
 * and the stored one.
 */
using Engine.Storage;
using QModules.UserConsent;

namespace Modules.Tests.Consent;

public sealed class ConsentAnswerTests : ConsentTestState
{
    /// <summary>
    /// Any name other than LegalTerms yields PersonalizedAds, so a new area needs its own case
    /// here.
    /// </summary>
    private static AConsentArea Make(string area) => area switch
    {
        nameof(LegalTerms) => new LegalTerms(new UserConsentSettings()),
        _ => new PersonalizedAds(new UserConsentSettings()),
    };

    /// <summary>
    /// Only 1 means yes: 2 and -1 read as no, even for the area whose default is yes.
    /// </summary>
    [Theory]
    // area, value stored under its key (none: absent) -> answer
    [InlineData(nameof(LegalTerms), null, false)]
    [InlineData(nameof(LegalTerms), 1, true)]
    [InlineData(nameof(LegalTerms), 0, false)]
    [InlineData(nameof(PersonalizedAds), null, true)]
    [InlineData(nameof(PersonalizedAds), 0, false)]
    [InlineData(nameof(PersonalizedAds), 2, false)]
    [InlineData(nameof(PersonalizedAds), -1, false)]
    public void The_answer_is_read_once_from_the_store_with_the_areas_default(string areaName, int? stored, bool expected)
    {
        var area = Make(areaName);
        if (stored is { } value)
        {
            Store.SetInt(area.playerPrefsKey, value);
        }
        // The counter goes in front of the store before the first read of consent. The test's own
        // writes use Store directly and are not counted.
        var counting = new CountingPreferenceStore(Store);
        Prefs.Use(counting);

        Assert.Equal(expected, area.consent);
        // Stores the opposite of the expected answer, so a second read of the store would show up
        // as a changed result.
        Store.SetInt(area.playerPrefsKey, expected ? 0 : 1);
        Assert.Equal(expected, area.consent);

        Assert.Equal(1, counting.IntReads(area.playerPrefsKey));
        if (stored is null)
        {
            Store.DeleteKey(area.playerPrefsKey);
            Assert.Equal(expected, area.consent);
            Assert.False(Store.HasKey(area.playerPrefsKey), "reading wrote the answer");
        }
    }

    [Fact]
    public void The_areas_use_their_own_keys_and_names()
    {
        Assert.Equal(
            [("TOS_AND_PP_1_ACCEPTED", "consent", "Legal Terms"), ("ALLOW_PERSONALIZED_ADS_1", "personalized_ads", "Personalized Ads")],
            new[] { Make(nameof(LegalTerms)), Make(nameof(PersonalizedAds)) }
                .Select(area => (area.playerPrefsKey, area.analyticsName, area.logName)));
    }

    [Theory]
    [InlineData(nameof(LegalTerms), 1, 0)]
    [InlineData(nameof(PersonalizedAds), 0, 1)]
    public void ResetConsent_stores_the_default_without_flushing(string areaName, int stored, int expectedStored)
    {
        var area = Make(areaName);
        Store.SetInt(area.playerPrefsKey, stored);
        // Reading first makes the area remember the old answer, so the test also shows that the
        // reset replaces it.
        Assert.Equal(stored == 1, area.consent);

        area.ResetConsent();

        Assert.Equal(area.defaultConsent, area.consent);
        // The fallback -1 separates a stored 0 from an absent key. The save count of zero means
        // that flushing is left to the caller.
        Assert.Equal(expectedStored, Store.GetInt(area.playerPrefsKey, -1));
        Assert.Equal(0, Store.SaveCount);
    }

    [Fact]
    public void An_area_needs_settings() =>
        Assert.Throws<ArgumentNullException>(() => new LegalTerms(null!));
}
