/*
 * Runs the whole question flow, ConsentQuestions.AskAllAsync, with bare popups in a headless host:
 * once to its normal end and once with settings that lack the canvas and the popups. Each test
 * points the resources folder at its files, then resets the consent module so that it works from
 * them, and only then starts the flow. After that the test plays both sides, closing the popup as
 * a player would and stepping the host so that the flow can go on.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using QModules.UserConsent;

namespace Modules.Tests.Consent;

public sealed class ConsentQuestionsTests : ConsentTestState
{
    // Made after the fresh engine state, which would otherwise forget the host's input window.
    private readonly HeadlessHost m_host;

    /// <summary>
    /// Made in the constructor body because a field initializer would run before the base
    /// constructor, which resets the engine.
    /// </summary>
    public ConsentQuestionsTests() => m_host = new HeadlessHost();

    /// <summary>
    /// Null when no root is alive. Two live roots make SingleOrDefault throw, so a first canvas
    /// that outlived its question would fail the test here.
    /// </summary>
    private static BarePopup? ShownPopup() =>
        Scene.Roots.SingleOrDefault(root => !root.IsDestroyed)?.GetComponentInChildren<BarePopup>();

    [Fact]
    public void The_legal_terms_come_first_and_personalised_ads_after_them_have_gone()
    {
        UseResources(ConsentPopupFixture.Files);
        UserConsentModule.ResetForTests();
        var opened = new List<string>();
        UserConsentModule.legalTerms.onOpen += () => opened.Add("legal terms");
        UserConsentModule.personalizedAds.onOpen += () => opened.Add("personalized ads");

        var asked = ConsentQuestions.AskAllAsync();
        m_host.Step();
        Assert.Equal(["legal terms"], opened);
        ShownPopup()!.Close(EConsent.ACCEPT);
        m_host.Step();
        // One step both finishes the first answer and opens the second question, so a popup is
        // there to be closed on the next line.
        Assert.Equal(["legal terms", "personalized ads"], opened);
        ShownPopup()!.Close(EConsent.DENY);
        m_host.Step();

        Assert.True(asked.IsCompletedSuccessfully);
        Assert.Empty(Scene.Roots);
        Assert.Equal((true, false), (UserConsentModule.legalTerms.consent, UserConsentModule.personalizedAds.consent));
    }

    [Fact]
    public void A_failure_is_logged_and_the_flow_ends()
    {
        // The tracker stays in the settings, so the flow gets past that check and fails on the
        // pieces that are left out.
        var files = new Dictionary<string, string>(ConsentPopupFixture.Files)
        {
            ["User Consent/Settings.json"] = """{"$type":"QModules.UserConsent.UserConsentSettings","m_tracker":"Fixture/Tracker"}""",
        };
        UseResources(files);
        UserConsentModule.ResetForTests();

        var asked = ConsentQuestions.AskAllAsync();

        // No frame is stepped: the failure happens inside the call, and the task still ends as a
        // success because the exception goes to the log instead of the caller.
        Assert.True(asked.IsCompletedSuccessfully);
        var logged = Assert.Single(Logged(LogLevel.Exception));
        Assert.IsType<InvalidOperationException>(logged.Exception);
        Assert.Empty(Scene.Roots);
    }

    protected override void Dispose(bool disposing)
    {
        m_host.Dispose();
        base.Dispose(disposing);
    }
}
