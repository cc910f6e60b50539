namespace Engine.Input;

/// <summary>
/// What each gamepad button presses, as the keyboard would: hosts report a pad's presses through this table,
/// so the game reads keys and never learns which device it was. Main thread only.
/// </summary>
public static class GamepadBindings
{
    private static readonly Dictionary<PadButton, KeyPress> s_defaults = new()
    {
        [PadButton.Left] = new(Key.Left, KeyModifiers.None),
        [PadButton.Right] = new(Key.Right, KeyModifiers.None),
        [PadButton.Up] = new(Key.Up, KeyModifiers.None),
        [PadButton.Down] = new(Key.Down, KeyModifiers.None),
        [PadButton.A] = new(Key.Enter, KeyModifiers.None),
        [PadButton.B] = new(Key.Escape, KeyModifiers.None),
        [PadButton.Start] = new(Key.Escape, KeyModifiers.None),
        // The game's undo and hint keys.
        [PadButton.X] = new(Key.Z, KeyModifiers.Control),
        [PadButton.Y] = new(Key.H, KeyModifiers.None),
    };

    private static readonly Dictionary<PadButton, KeyPress> s_bindings = new(s_defaults);

    /// <summary>Makes <paramref name="button"/> press <paramref name="key"/> with <paramref name="modifiers"/>.</summary>
    public static void Bind(PadButton button, Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        s_bindings[button] = new KeyPress(key, modifiers);

    /// <summary>Reports a press of <paramref name="button"/> as its key's press; an unbound button presses nothing.</summary>
    public static void ReportPressed(PadButton button)
    {
        if (s_bindings.TryGetValue(button, out var press))
        {
            InputState.ReportKeyPressed(press.Key, press.Modifiers);
        }
    }

    /// <summary>Back to the bindings above. For tests.</summary>
    internal static void Reset()
    {
        s_bindings.Clear();
        foreach (var (button, press) in s_defaults)
        {
            s_bindings[button] = press;
        }
    }
}
