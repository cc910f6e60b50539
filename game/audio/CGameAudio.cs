using Engine.Scenes;
using Engine.Ui;
using Ostrel.Input.BoardInput;

namespace Ostrel.Audio;

/// <summary>
/// Puts the game's sounds and music in place when its scene opens, and clicks for every button pressed in
/// the scene, except the throw buttons: a throw has sounds of its own.
/// </summary>
public sealed class CGameAudio : Component
{
    private readonly Action<Button> _onClicked = OnButtonClicked;

    protected override void Awake()
    {
        GameAudio.Start();
        UiSystem.ButtonClicked += _onClicked;
    }

    protected override void OnDestroy() => UiSystem.ButtonClicked -= _onClicked;

    private static void OnButtonClicked(Button button)
    {
        if (button.GetComponent<CThrowingButton>() is null)
        {
            GameAudio.Play(GameAudio.Sounds.Button);
        }
    }
}
