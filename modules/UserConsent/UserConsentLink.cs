using Engine.Scenes;
using Engine.Ui;

namespace QModules.UserConsent;

/// <summary>Opens a legal text's web address in the user's browser when the button on its node is clicked.</summary>
public sealed class UserConsentLink : Component
{
    /// <summary>An http or https address; anything else is refused when clicked.</summary>
    public string address = "";

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.Clicked += () => UrlOpener.Open(address);
        }
        else
        {
            UserConsentDebug.LogError($"The link \"{Node.Name}\" has no button to click.");
        }
    }
}
