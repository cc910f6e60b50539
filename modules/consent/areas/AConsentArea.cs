using System.Globalization;
using Engine.Storage;

namespace QModules.UserConsent;

/// <summary>
/// One consent question: its answer, kept under <see cref="playerPrefsKey"/> as 1 (given) or 0 (refused) and
/// read at most once per run, and the popup that asks it.
/// </summary>
public abstract class AConsentArea
{
    protected readonly UserConsentSettings settings;

    private readonly UserConsentTracker? m_tracker;
    private bool? m_cachedConsent;

    protected AConsentArea(UserConsentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        this.settings = settings;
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
    /// main thread: the answer is handled there, in a later frame than the click. A failing step (a template
    /// or the tracker missing from the settings) fails the operation; the steps before it stay done.
    /// </summary>
    public virtual async Task ShowPopupAsync()
    {
        var popup = CreatePopup();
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
        RemovePopup(popup);
        onClose?.Invoke();
    }

    private AUserConsentPopup CreatePopup()
    {
        UserConsentDebug.Log(logName + " shown");
        Tracker().OnPopupShown(analyticsName);
        onOpen?.Invoke();
        throw new NotImplementedException("popup creation waits for the scene system");
    }

    private static void RemovePopup(AUserConsentPopup popup)
    {
    }

    private UserConsentTracker Tracker() =>
        m_tracker ?? throw new InvalidOperationException("The consent settings name no tracker.");
}
