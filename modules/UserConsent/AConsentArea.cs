using System.Globalization;
using Engine.Scenes;
using Engine.Storage;

namespace QModules.UserConsent;

/// <summary>
/// One consent question: its answer, kept under <see cref="playerPrefsKey"/> as 1 (given) or 0 (refused) and
/// read at most once per run, and the popup that asks it.
/// </summary>
public abstract class AConsentArea
{
    /// <summary>The name of every canvas a consent popup is shown on.</summary>
    public const string CANVAS_NAME = "User Consent Canvas";

    protected readonly UserConsentSettings settings;

    private readonly UserConsentTracker? m_tracker;
    private readonly AUserConsentPopup? m_popup;
    private bool? m_cachedConsent;

    /// <param name="popup">The template of the area's popup; without one, showing it fails.</param>
    protected AConsentArea(UserConsentSettings settings, AUserConsentPopup? popup)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
        m_popup = popup;
        m_tracker = settings.tracker;
    }

    /// <summary>Raised when the popup is about to appear.</summary>
    public event Action? onOpen;

    /// <summary>Raised after the popup has gone.</summary>
    public event Action? onClose;

    /// <summary>The area's name in analytics events.</summary>
    public abstract string analyticsName { get; }

    /// <summary>The area's name in log lines.</summary>
    public abstract string logName { get; }

    public abstract string playerPrefsKey { get; }

    /// <summary>The answer while nothing is stored.</summary>
    public abstract bool defaultConsent { get; }

    /// <summary>The answer; any stored value other than 1 reads as refused.</summary>
    public bool consent
    {
        get => m_cachedConsent ??= Prefs.GetInt(playerPrefsKey, defaultConsent ? 1 : 0) == 1;
        // The store is not flushed: the host saves it.
        private set
        {
            Prefs.SetInt(playerPrefsKey, value ? 1 : 0);
            m_cachedConsent = value;
        }
    }

    /// <summary>Stores the default answer, so that the key is present afterwards.</summary>
    public void ResetConsent() => consent = defaultConsent;

    /// <summary>
    /// Shows the popup and completes after the answer has been handled and the popup has gone. Start it on the
    /// main thread: the answer is handled there, at the continuation stage of the frame after the click. A
    /// failing step (a template or the tracker missing from the settings) fails the operation; the steps
    /// before it stay done.
    /// </summary>
    public virtual Task ShowPopupAsync() => AskAsync();

    /// <summary>
    /// Asks the question whatever is stored, the way <see cref="ShowPopupAsync"/> does when it asks: the
    /// answer stored, logged and reported alike. The privacy page's "ask me again" comes here, since a
    /// <see cref="LegalTerms"/> already accepted would show nothing.
    /// </summary>
    public async Task AskAsync()
    {
        var (canvas, popup) = CreatePopup();
        await popup.WaitUntilClosed();

        var answer = popup.consent;
        switch (answer)
        {
            case EConsent.DENY:
                consent = false;
                break;
            case EConsent.ACCEPT:
                consent = true;
                break;
        }
        UserConsentDebug.Log(string.Format(CultureInfo.InvariantCulture, "{0} button pressed: {1}", logName, answer));
        Tracker().OnPopupButtonPressed(analyticsName, answer.ToString().ToLowerInvariant());
        // Leaves the scene, with the popup, at the end of this frame.
        canvas.Destroy();
        onClose?.Invoke();
    }

    private (Node canvas, AUserConsentPopup popup) CreatePopup()
    {
        UserConsentDebug.Log(logName + " shown");
        Tracker().OnPopupShown(analyticsName);
        onOpen?.Invoke();

        var canvasTemplate = settings.canvas ?? throw new InvalidOperationException("The consent settings name no canvas template.");
        var popupTemplate = m_popup ?? throw new InvalidOperationException($"The consent settings name no popup template for {logName}.");
        var canvas = Node.Instantiate(canvasTemplate.Node);
        canvas.Name = CANVAS_NAME;
        return (canvas, Node.Instantiate(popupTemplate, canvas));
    }

    private UserConsentTracker Tracker() =>
        m_tracker ?? throw new InvalidOperationException("The consent settings name no tracker.");
}
