/*
 * Plays the real popups as a user would: a test shows a question, clicks nodes by name and checks
 * the stored answer, the log and the opened addresses. A full-screen game button lies underneath
 * and counts the clicks that reach it, which shows whether the consent canvas shields the game.
 * Clicks go through the host's pointer, and each click runs one frame; an answer needs one more
 * step before it is handled.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Ui;
using QModules.UserConsent;

namespace Modules.Tests.Consent;

/// <summary>The shipped popups in the headless host, over a game screen, answered with the pointer.</summary>
public sealed class ShippedPopupTests : ConsentTestState
{
    /// <summary>
    /// Outside the popup, which is 640 wide around x = 360 and so spans 40 to 680; x = 20 misses it
    /// by 20 units.
    /// </summary>
    private static readonly Vector2 ScreenCorner = new(20, 20);

    private readonly HeadlessHost m_host;
    private int m_gameClicks;

    public ShippedPopupTests()
    {
        // The order matters: the base constructor has reset the engine, the host is built on that
        // fresh state, and the game screen is added to the scene last.
        m_host = new HeadlessHost();
        SetUpModuleFromShippedResources();
        MakeGameScreen();
    }

    // A game canvas whose one button covers the whole screen.
    private void MakeGameScreen()
    {
        var game = new Node("Game");
        game.AddComponent<Canvas>();
        var cover = new Node("Cover", game);
        var rect = cover.AddComponent<RectTransform>();
        // Anchors at 0 and 1 with no extra size stretch the button over its whole parent, so a
        // click anywhere would hit it if nothing lay above.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        cover.AddComponent<Button>().Clicked += () => m_gameClicks++;
    }

    private static AConsentArea Area(string name) =>
        name == nameof(LegalTerms) ? UserConsentModule.legalTerms : UserConsentModule.personalizedAds;

    /// <summary>
    /// Skips destroyed roots, and throws if two consent canvases are alive at once.
    /// </summary>
    private static Node? ConsentCanvas() =>
        Scene.Roots.SingleOrDefault(root => root.Name == "User Consent Canvas" && !root.IsDestroyed);

    private static Node Find(string name) => ConsentCanvas()?.Find(name) ?? throw new InvalidOperationException($"No \"{name}\" on screen");

    /// <summary>Clicks at a point of the canvas and runs the frame that takes the click.</summary>
    private void ClickAt(Vector2 canvasPoint)
    {
        // Layout positions are in canvas units while the pointer works in window units, so the
        // point is converted before the click.
        var window = UiSystem.CanvasToWindow(canvasPoint);
        m_host.PointerClick(window.X, window.Y);
        m_host.Step();
    }

    private void Click(string nodeName) => ClickAt(Find(nodeName).GetComponent<RectTransform>()!.Rect.Center);

    public static TheoryData<string, string, int?, string> ButtonCases => new()
    {
        // area, button clicked -> stored under the area's key (null: no key), answer in the log
        { nameof(LegalTerms), "Accept Button", 1, "ACCEPT" },
        { nameof(LegalTerms), "Deny Button", 0, "DENY" },
        { nameof(PersonalizedAds), "Cancel Button", null, "CANCEL" },
        { nameof(PersonalizedAds), "Deny Button", 0, "DENY" },
        { nameof(PersonalizedAds), "Accept Button", 1, "ACCEPT" },
    };

    /// <summary>
    /// Follows one question from layout to answer, with a click beside the popup before and after
    /// it to compare what reaches the game.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void A_clicked_button_answers_and_the_canvas_goes(string areaName, string button, int? stored, string answer)
    {
        var area = Area(areaName);
        var shown = area.ShowPopupAsync();
        m_host.Step();
        var placed = ConsentCanvas()!.GetComponentInChildren<UserConsentPopup>()!.GetComponent<RectTransform>()!.Rect;
        Assert.Equal((new Vector2(360, 640), 640f), (placed.Center, placed.Width));

        // A click beside the popup must neither answer the question nor fall through to the game's
        // button.
        ClickAt(ScreenCorner);
        Assert.False(shown.IsCompleted);
        Assert.Equal(0, m_gameClicks);

        Click(button);
        // The answer is handled in the frame after the click's own.
        Assert.False(shown.IsCompleted);
        Assert.False(Store.HasKey(area.playerPrefsKey));
        m_host.Step();

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Null(ConsentCanvas());
        // Checks for the key first, so that "nothing stored" (null, as after Cancel on
        // personalised ads) differs from a stored 0 (Deny).
        Assert.Equal(stored, Store.HasKey(area.playerPrefsKey) ? Store.GetInt(area.playerPrefsKey) : null);
        Assert.Equal(PREFIX + area.logName + " button pressed: " + answer, Logged(LogLevel.Info)[^1].Text);
        Assert.Equal(0, m_gameClicks);
        // The same point now reaches the game, which proves that the earlier click was held back
        // by the canvas and did not simply miss.
        ClickAt(ScreenCorner);
        Assert.Equal(1, m_gameClicks);
    }

    [Fact]
    public void The_legal_texts_open_in_the_browser_and_the_popup_stays()
    {
        var shown = UserConsentModule.legalTerms.ShowPopupAsync();
        m_host.Step();

        // The second click also proves that the popup survived the first, since Find throws once
        // the canvas is gone.
        Click("Terms of Service Link");
        Click("Privacy Policy Link");

        Assert.Equal(["https://ostrel.example/terms-of-service", "https://ostrel.example/privacy-policy"], Opened.addresses);
        Assert.False(shown.IsCompleted);
        Assert.NotNull(ConsentCanvas());
        Assert.Empty(Logged(LogLevel.Error));
    }

    [Fact]
    public void Both_questions_can_be_answered_one_after_the_other()
    {
        var asked = ConsentQuestions.AskAllAsync();
        m_host.Step();
        Assert.NotNull(ConsentCanvas()!.Find("Legal Terms Popup"));

        Click("Accept Button");
        // Click has already run the frame that takes the click; this one handles the answer,
        // removes the first canvas and shows the second question.
        m_host.Step();
        Assert.NotNull(ConsentCanvas()!.Find("Personalized Ads Popup"));
        Click("Deny Button");
        m_host.Step();

        Assert.True(asked.IsCompletedSuccessfully);
        Assert.Null(ConsentCanvas());
        Assert.Equal((1, 0), (Store.GetInt("TOS_AND_PP_1_ACCEPTED"), Store.GetInt("ALLOW_PERSONALIZED_ADS_1")));
        Assert.Equal(0, m_gameClicks);
    }

    protected override void Dispose(bool disposing)
    {
        // The host goes first, while the engine state it was built on is still in place; the base
        // class then resets that state.
        m_host.Dispose();
        base.Dispose(disposing);
    }
}
