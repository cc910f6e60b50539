using Engine;
using Engine.Ui;

namespace QModules.UserConsent;

/// <summary>
/// A consent popup drawn with the UI: each of its buttons closes it with its answer. A popup without a
/// cancel button (the legal terms) leaves that field empty.
/// </summary>
public sealed class UserConsentPopup : AUserConsentPopup
{
    [SerializeField]
    private Button? m_acceptButton = null;

    [SerializeField]
    private Button? m_denyButton = null;

    [SerializeField]
    private Button? m_cancelButton = null;

    protected override void Awake()
    {
        CloseOnClick(m_acceptButton, EConsent.ACCEPT);
        CloseOnClick(m_denyButton, EConsent.DENY);
        CloseOnClick(m_cancelButton, EConsent.CANCEL);
    }

    private void CloseOnClick(Button? button, EConsent answer)
    {
        if (button is not null)
        {
            button.Clicked += () => Close(answer);
        }
    }
}
