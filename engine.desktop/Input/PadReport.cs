using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop.Input;

/// <summary>
/// The first gamepad's presses, frame by frame, through <see cref="GamepadBindings"/>: its face buttons, its
/// d-pad, Start, and the left stick, which presses a direction once as it is pushed past half way.
/// </summary>
internal sealed class PadReport
{
    private const int Pad = 0;
    private const float StickPress = 0.5f;

    private static readonly (GamepadButton Raylib, PadButton Pad)[] Buttons =
    [
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private int _stickX;
    private int _stickY;

    /// <summary>True when the last report found the gamepad.</summary>
    public bool Connected { get; private set; }

    public void Report()
    {
        Connected = Raylib.IsGamepadAvailable(Pad);
        if (!Connected)
        {
            _stickX = _stickY = 0;
            return;
        }
        foreach (var (button, pad) in Buttons)
        {
            if (Raylib.IsGamepadButtonPressed(Pad, button))
            {
                GamepadBindings.ReportPressed(pad);
            }
        }
        _stickX = Stick(GamepadAxis.LeftX, _stickX, PadButton.Left, PadButton.Right);
        // The stick's y grows downwards.
        _stickY = Stick(GamepadAxis.LeftY, _stickY, PadButton.Up, PadButton.Down);
    }

    // The side the stick is pushed to (-1, 0, 1); a press when it comes to a side from the middle or the other side.
    private static int Stick(GamepadAxis axis, int before, PadButton negative, PadButton positive)
    {
        var value = Raylib.GetGamepadAxisMovement(Pad, axis);
        var side = value <= -StickPress ? -1 : value >= StickPress ? 1 : 0;
        if (side != 0 && side != before)
        {
            GamepadBindings.ReportPressed(side < 0 ? negative : positive);
        }
        return side;
    }
}
