/*
 * Plays a user answering the two consent popups one after the other, then compares the module's
 * answers, the stored values and the reported events. Each answer is followed by a frame, because
 * the next popup is looked up in the scene by its canvas and must exist by then.
 */
using Engine.Scenes;
using Modules.Tests.Analytics.Module;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.Amplitude;

namespace Modules.Tests.Analytics.Privacy;

/// <summary>"Ask me again" on the privacy page: both questions, even accepted terms, stored and reported as at first.</summary>
public sealed class AskAgainTests : ModuleTestContext
{
    private static void Answer(EConsent answer)
    {
        Scene.Find(AConsentArea.CANVAS_NAME)!.GetComponentInChildren<AUserConsentPopup>()!.Close(answer);
    }

    [Fact]
    public void Accepted_terms_are_asked_again_and_both_answers_are_stored_and_reported()
    {
        StartAndSettle();
        Engine.Storage.Prefs.SetInt(UserConsentModule.legalTerms.playerPrefsKey, 1);
        // The acceptance was written straight to the store, so the consent module's state in
        // memory is reset before the questions are asked.
        UserConsentModule.ResetForTests();
        var sentBefore = AmplitudeClient.Instance.RecentEvents.Count;

        var asked = ConsentQuestions.AskAgainAsync();
        Host.Step();
        Answer(EConsent.DENY);
        Host.Step();
        Answer(EConsent.ACCEPT);
        Host.Step();

        Assert.True(asked.IsCompletedSuccessfully);
        Assert.Equal((false, true), (UserConsentModule.legalTerms.consent, UserConsentModule.personalizedAds.consent));
        Assert.Equal((0, 1), (Store.GetInt("TOS_AND_PP_1_ACCEPTED"), Store.GetInt("ALLOW_PERSONALIZED_ADS_1")));
        // A SHOWN event has no button property; its null formats as nothing, which is why those
        // expected texts end in a space.
        var reported = AmplitudeClient.Instance.RecentEvents.Skip(sentBefore)
            .Select(e => $"{e.EventType} {e.EventProperties["name"]} {e.EventProperties.GetValueOrDefault("button")}").ToArray();
        Assert.Equal(
            ["POPUP_SCREEN_SHOWN consent ", "POPUP_SCREEN_CLICKED consent deny", "POPUP_SCREEN_SHOWN personalized_ads ", "POPUP_SCREEN_CLICKED personalized_ads accept"],
            reported);
    }
}
