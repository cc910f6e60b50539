using Engine.Scenes;
using Engine.Ui;

namespace Ostrel.GameFeedback.Menus;

/// <summary>Opens the settings panel when its button is clicked: the way into the settings from any scene.</summary>
public sealed class COpenSettingsButton : ButtonAction
{
    protected override void OnClicked() => CSettingsPanel.Open();
}
