using Engine.Scenes;
using Engine.Ui;

namespace Ostrel.GameFeedback.Menus;

/// <summary>Opens the settings panel when its button is clicked: the way into the settings from any scene.</summary>
public sealed class COpenSettingsButton : Component
{
    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.Clicked += Open;
        }
    }

    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= Open;
        }
    }

    private static void Open() => CSettingsPanel.Open();
}
