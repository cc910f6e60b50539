/*
 * Translates raylib key codes through two stateless switches: one yields the engine's key, the
 * other the modifier a key stands for. Control and Shift have no arm in ToKey, so they come out of
 * it as Key.None and are told apart only by ModifierOf.
 */
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>raylib's key codes as the engine's keys.</summary>
internal static class KeyMap
{
    /// <summary>The keys that repeat while held, for editing text.</summary>
    public static readonly KeyboardKey[] Repeating =
        [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    public static KeyModifiers ModifierOf(KeyboardKey key) => key switch
    {
        KeyboardKey.LeftControl or KeyboardKey.RightControl => KeyModifiers.Control,
        KeyboardKey.LeftShift or KeyboardKey.RightShift => KeyModifiers.Shift,
        _ => KeyModifiers.None,
    };

    /// <summary>
    /// Ranges map by distance from their first key, so both enums must number these keys
    /// consecutively: Kp7 is 7 past Kp0 and gives Digit0 + 7, the same as Seven. A key without an
    /// arm gives None.
    /// </summary>
    public static Key ToKey(KeyboardKey key) => key switch
    {
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (key - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (key - KeyboardKey.Kp0),
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (key - KeyboardKey.A),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (key - KeyboardKey.F1),
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Delete => Key.Delete,
        _ => Key.None,
    };
}
