using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;

namespace Ostrel.Audio;

/// <summary>
/// Puts the game's sounds and music in place when its scene opens, and clicks once in a frame in which a
/// button was pressed, unless the level answered the press with a sound of its own (a throw, a refused throw):
/// so a throw button, or anything that presses one for the player, sounds the throw alone.
/// </summary>
public sealed class CGameAudio : Component
{
    private readonly Action<Button> _onClicked;
    private long _clickedFrame = -1;

    public CGameAudio() => _onClicked = OnButtonClicked;

    protected override void Awake()
    {
        GameAudio.Start();
        UiSystem.ButtonClicked += _onClicked;
    }

    protected override void OnDestroy() => UiSystem.ButtonClicked -= _onClicked;

    // After the input stage, where clicks and the throws they make happen.
    protected override void LateUpdate()
    {
        if (_clickedFrame == Clock.FrameCount && !GameAudio.PressAnsweredThisFrame)
        {
            GameAudio.Play(GameAudio.Sounds.Button);
        }
    }

    private void OnButtonClicked(Button button) => _clickedFrame = Clock.FrameCount;
}
