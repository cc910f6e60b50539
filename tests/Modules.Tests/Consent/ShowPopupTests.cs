/*
 * Covers one question's whole life through ShowPopupAsync: what is logged, tracked, raised and
 * stored, in which order, and what happens with repeated closes, parallel questions or missing
 * settings. A test resets the consent module after preparing the store, asks, steps the host and
 * closes the bare popup directly. Close does not finish the operation by itself; the next step
 * does, and the assertions on either side of that step rely on it. The failure cases build their
 * own area on incomplete settings instead of using the module's.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Storage;
using QModules.UserConsent;
using static QModules.UserConsent.EConsent;

namespace Modules.Tests.Consent;

/// <summary>Asking the questions with bare popups (no UI), closed by calling Close as their buttons do.</summary>
public sealed class ShowPopupTests : ConsentTestState
{
    private readonly HeadlessHost m_host;

    public ShowPopupTests()
    {
        m_host = new HeadlessHost();
        UseResources(ConsentPopupFixture.Files);
    }

    /// <summary>
    /// Destroyed canvases are left out, so event handlers that call this during closing see what is
    /// really left on screen.
    /// </summary>
    private static IReadOnlyList<Node> Canvases() =>
        Scene.Roots.Where(root => root.Name == "User Consent Canvas" && !root.IsDestroyed).ToArray();

    /// <summary>
    /// Fails unless exactly one consent canvas is alive, so it suits tests that ask one question at
    /// a time.
    /// </summary>
    private static BarePopup OnlyPopup() => Assert.Single(Canvases()).GetComponentInChildren<BarePopup>()!;

    private static AConsentArea Area(string name) =>
        name == nameof(LegalTerms) ? UserConsentModule.legalTerms : UserConsentModule.personalizedAds;

    private static string[] InfoLines() => [.. Logged(LogLevel.Info).Select(entry => entry.Text)];

    /// <summary>
    /// CANCEL keeps what was there: a stored 0 stays 0 and answers false, while personalised ads
    /// with no key stay without one and answer true. The value 7 is no named answer; it behaves
    /// like CANCEL, and its name in the log is the number itself.
    /// </summary>
    public static TheoryData<string, EConsent, int?, int?, bool, string> AnswerCases => new()
    {
        // area, button, stored before -> stored after (null: no key), answer, the answer's name
        { nameof(LegalTerms), ACCEPT, null, 1, true, "ACCEPT" },
        { nameof(LegalTerms), DENY, null, 0, false, "DENY" },
        { nameof(LegalTerms), CANCEL, 0, 0, false, "CANCEL" },
        { nameof(PersonalizedAds), CANCEL, null, null, true, "CANCEL" },
        { nameof(PersonalizedAds), CANCEL, 0, 0, false, "CANCEL" },
        { nameof(PersonalizedAds), DENY, 1, 0, false, "DENY" },
        { nameof(PersonalizedAds), ACCEPT, 0, 1, true, "ACCEPT" },
        { nameof(PersonalizedAds), (EConsent)7, null, null, true, "7" },
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public void The_answer_is_stored_logged_and_reported_then_the_popup_goes(
        string areaName, EConsent button, int? storedBefore, int? storedAfter, bool answer, string answerName)
    {
        // The key comes from the area, so the module is used once before the reset. The reset
        // below then drops anything it holds in memory, and the stored value is what it finds.
        if (storedBefore is { } before)
        {
            Store.SetInt(Area(areaName).playerPrefsKey, before);
        }
        UserConsentModule.ResetForTests();
        // Looked up after the reset, so the handlers are attached to the area the module holds
        // now.
        var area = Area(areaName);
        using var tracked = new TrackedEvents();
        var raised = new List<string>();
        // The handlers note the state at the moment of the event: onOpen comes before the canvas
        // exists, and onClose after it has gone and the new answer can be read.
        area.onOpen += () => raised.Add($"open, canvases: {Canvases().Count}");
        area.onClose += () => raised.Add($"close, answer: {area.consent}, canvases: {Canvases().Count}");

        var shown = area.ShowPopupAsync();
        m_host.Step();
        OnlyPopup().Close(button);

        // Closing alone changes nothing yet: the log still holds just the "shown" line until the
        // next step.
        Assert.False(shown.IsCompleted);
        Assert.Equal([area.logName + " shown"], InfoLines().Select(line => line[PREFIX.Length..]));
        m_host.Step();

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Empty(Scene.Roots);
        Assert.Equal(answer, area.consent);
        Assert.Equal(storedAfter, Store.HasKey(area.playerPrefsKey) ? Store.GetInt(area.playerPrefsKey) : null);
        // The answer is written to the store without a call to Save.
        Assert.Equal(0, Store.SaveCount);
        Assert.Equal([PREFIX + area.logName + " shown", PREFIX + area.logName + " button pressed: " + answerName], InfoLines());
        // Analytics get the answer's name in lower case, so ACCEPT is sent as "accept" while 7
        // stays "7".
        Assert.Equal(
            [
                $"POPUP_SCREEN_SHOWN -> AMPLITUDE: name={area.analyticsName}, screen_stage=0",
                $"POPUP_SCREEN_CLICKED -> AMPLITUDE: name={area.analyticsName}, screen_stage=0, button={answerName.ToLowerInvariant()}",
            ],
            tracked.texts);
        Assert.Equal(["open, canvases: 0", $"close, answer: {answer}, canvases: 0"], raised);
    }

    [Fact]
    public void Accepted_legal_terms_complete_at_once_and_show_nothing()
    {
        // Stored before the reset, so the module finds the terms already accepted and returns a
        // finished task without a frame, a log line, an event or onOpen.
        Store.SetInt("TOS_AND_PP_1_ACCEPTED", 1);
        UserConsentModule.ResetForTests();
        using var tracked = new TrackedEvents();
        var opened = 0;
        UserConsentModule.legalTerms.onOpen += () => opened++;

        var shown = UserConsentModule.legalTerms.ShowPopupAsync();

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Empty(Scene.Roots);
        Assert.Empty(ConsoleLog.Memory.Snapshot());
        Assert.Empty(tracked.events);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void Legal_terms_ask_again_until_accepted_and_the_store_is_read_once()
    {
        UserConsentModule.ResetForTests();
        var counting = new CountingPreferenceStore(Store);
        // Put in place before the first question, because the area reads its stored answer when it
        // first needs it and not during the reset.
        Prefs.Use(counting);
        var legalTerms = UserConsentModule.legalTerms;

        // DENY and CANCEL leave the terms unaccepted, so the next call must show a popup again;
        // after ACCEPT the fourth call shows nothing.
        foreach (var button in new[] { DENY, CANCEL, ACCEPT })
        {
            var shown = legalTerms.ShowPopupAsync();
            m_host.Step();
            OnlyPopup().Close(button);
            m_host.Step();
            Assert.True(shown.IsCompletedSuccessfully);
        }
        var afterAcceptance = legalTerms.ShowPopupAsync();

        Assert.True(afterAcceptance.IsCompletedSuccessfully);
        Assert.Empty(Scene.Roots);
        Assert.True(legalTerms.consent);
        // Four calls but one read: later calls use the answer kept in memory.
        Assert.Equal(1, counting.IntReads("TOS_AND_PP_1_ACCEPTED"));
        Assert.Equal(3, InfoLines().Count(line => line.EndsWith("Legal Terms shown", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_the_first_close_counts()
    {
        UserConsentModule.ResetForTests();
        var shown = UserConsentModule.personalizedAds.ShowPopupAsync();
        m_host.Step();
        var popup = OnlyPopup();

        popup.Close(DENY);
        // Both closes land before the frame that handles the answer, so this one must not replace
        // DENY.
        popup.Close(ACCEPT);
        m_host.Step();
        // The popup has already gone here; a late close through an old reference must be ignored
        // as well.
        popup.Close(CANCEL);
        m_host.Step();

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.False(UserConsentModule.personalizedAds.consent);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Store.GetInt("ALLOW_PERSONALIZED_ADS_1", -1));
        Assert.Single(InfoLines(), line => line.Contains("button pressed", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_areas_asked_at_once_each_get_their_own_canvas()
    {
        UserConsentModule.ResetForTests();

        // Neither call waits for the other, unlike the full question flow, so both popups are up
        // after one step.
        var legal = UserConsentModule.legalTerms.ShowPopupAsync();
        var ads = UserConsentModule.personalizedAds.ShowPopupAsync();
        m_host.Step();

        var canvases = Canvases();
        Assert.Equal(2, canvases.Count);
        var popups = canvases.Select(canvas => canvas.GetComponentInChildren<BarePopup>()!).ToArray();
        // The popup is added after the canvas's own child.
        Assert.Equal(["Backdrop", "Popup"], canvases[0].Children.Select(child => child.Name));

        // Answered in reverse order, so a mix-up between the two operations would finish the wrong
        // task or remove the wrong canvas.
        popups[1].Close(DENY);
        m_host.Step();
        Assert.True(ads.IsCompletedSuccessfully);
        Assert.False(legal.IsCompleted);
        Assert.Same(canvases[0], Assert.Single(Canvases()));

        popups[0].Close(ACCEPT);
        m_host.Step();
        Assert.True(legal.IsCompletedSuccessfully);
        Assert.Empty(Scene.Roots);
        Assert.Equal((true, false), (UserConsentModule.legalTerms.consent, UserConsentModule.personalizedAds.consent));
    }

    /// <summary>
    /// The rows show the order of the steps. A missing tracker stops the operation before the
    /// analytics event and onOpen; a missing canvas or popup is noticed after both, hence one event
    /// and onOpen raised.
    /// </summary>
    public static TheoryData<string, string, int, bool> FailureCases => new()
    {
        // settings, missing piece named in the failure -> shown events, onOpen raised
        { ConsentPopupFixture.NO_TRACKER, "tracker", 0, false },
        { ConsentPopupFixture.NO_CANVAS, "canvas", 1, true },
        { ConsentPopupFixture.NO_POPUPS, "popup", 1, true },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_missing_piece_fails_the_operation_and_leaves_no_canvas(string settingsPath, string missing, int shownEvents, bool opened)
    {
        // Built directly instead of taken from the module, so that each row can hand over its own
        // settings.
        var area = new PersonalizedAds(Resources.Load<UserConsentSettings>(settingsPath));
        using var tracked = new TrackedEvents();
        var openCount = 0;
        area.onOpen += () => openCount++;

        var shown = area.ShowPopupAsync();

        // No frame is needed, as the task has failed by the time the call returns. The task wraps
        // the error in an AggregateException, so the inner one is examined.
        var failure = Assert.IsType<InvalidOperationException>(shown.Exception?.InnerException);
        Assert.Contains(missing, failure.Message, StringComparison.Ordinal);
        // The "shown" line is logged before any of the pieces is needed, so it appears in each
        // row.
        Assert.Equal([PREFIX + "Personalized Ads shown"], InfoLines());
        Assert.Equal(shownEvents, tracked.events.Count);
        Assert.Equal(opened ? 1 : 0, openCount);
        Assert.Empty(Scene.Roots);
        // A failed question counts as unanswered: personalised ads keep their default of true and
        // nothing is stored.
        Assert.True(area.consent);
        Assert.False(Store.HasKey(area.playerPrefsKey));
    }

    protected override void Dispose(bool disposing)
    {
        // Disposed before the base class resets the engine the host was built on.
        m_host.Dispose();
        base.Dispose(disposing);
    }
}
