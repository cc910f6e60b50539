namespace Engine.Input;

/// <summary>The buttons of a gamepad that the engine reads, by their place on an Xbox-style pad; the left stick counts as the pad.</summary>
public enum PadButton
{
    Left,
    Right,
    Up,
    Down,
    A,
    B,
    X,
    Y,
    Start,
}
