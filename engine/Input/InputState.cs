using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// What the player did in the current frame, filled by the host at the frame's input stage: keys pressed
/// (with the modifiers held), text typed, the pointer in window pixels (origin top-left, y down, as windows
/// report it), its two buttons and the wheel. Main thread only.
/// </summary>
public static class InputState
{
    private static readonly List<KeyPress> s_pressed = [];
    private static readonly StringBuilder s_text = new();
    private static string? s_textSnapshot;

    /// <summary>
    /// Every key that went down this frame, in the order they did, each with the modifiers held as it went
    /// down: a key pressed twice within a frame is there twice.
    /// </summary>
    public static IReadOnlyList<KeyPress> KeysPressed => s_pressed;

    /// <summary>The modifier keys held in this frame (for the pointer: a Shift-click); a key's own are in <see cref="KeysPressed"/>.</summary>
    public static KeyModifiers Modifiers { get; private set; }

    /// <summary>The characters typed this frame, in order, as the keyboard layout makes them ("" when none).</summary>
    public static string TextEntered => s_textSnapshot ??= s_text.ToString();

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>False once the pointer has left the window: it is over nothing of the game then.</summary>
    public static bool PointerInWindow { get; private set; } = true;

    /// <summary>True while the pointer's primary button is held.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The primary button went down this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The primary button went up this frame; a click within one frame sets both this and <see cref="PointerPressed"/>.</summary>
    public static bool PointerReleased { get; private set; }

    public static bool SecondaryHeld { get; private set; }

    public static bool SecondaryPressed { get; private set; }

    public static bool SecondaryReleased { get; private set; }

    /// <summary>How far the wheel turned this frame, in notches: positive away from the player (scroll up).</summary>
    public static float WheelDelta { get; private set; }

    /// <summary>The size in pixels of the window the pointer position refers to.</summary>
    public static Vector2 WindowSize { get; set; }

    public static bool WasPressed(Key key) => TimesPressed(key) > 0;

    /// <summary>How many times <paramref name="key"/> went down this frame.</summary>
    public static int TimesPressed(Key key)
    {
        var times = 0;
        foreach (var press in s_pressed)
        {
            times += press.Key == key ? 1 : 0;
        }
        return times;
    }

    /// <summary>Forgets last frame's presses, text and wheel. Called by the frame loop before the host reports this frame's input.</summary>
    public static void BeginFrame()
    {
        s_pressed.Clear();
        s_text.Clear();
        s_textSnapshot = "";
        PointerPressed = false;
        PointerReleased = false;
        SecondaryPressed = false;
        SecondaryReleased = false;
        WheelDelta = 0;
    }

    public static void ReportWheel(float notches) => WheelDelta += notches;

    public static void ReportKeyPressed(Key key, KeyModifiers modifiers) => s_pressed.Add(new KeyPress(key, modifiers));

    public static void ReportModifiers(KeyModifiers modifiers) => Modifiers = modifiers;

    /// <summary>A character typed; control characters are not text and are dropped.</summary>
    public static void ReportText(char character)
    {
        if (char.IsControl(character))
        {
            return;
        }
        s_text.Append(character);
        s_textSnapshot = null;
    }

    public static void ReportPointerMoved(Vector2 position) => PointerPosition = position;

    public static void ReportPointerInWindow(bool inWindow) => PointerInWindow = inWindow;

    public static void ReportPointerDown(Vector2 position, PointerButton button = PointerButton.Primary)
    {
        PointerPosition = position;
        if (button == PointerButton.Secondary)
        {
            SecondaryHeld = true;
            SecondaryPressed = true;
            return;
        }
        PointerHeld = true;
        PointerPressed = true;
    }

    public static void ReportPointerUp(Vector2 position, PointerButton button = PointerButton.Primary)
    {
        PointerPosition = position;
        if (button == PointerButton.Secondary)
        {
            SecondaryHeld = false;
            SecondaryReleased = true;
            return;
        }
        PointerHeld = false;
        PointerReleased = true;
    }

    /// <summary>Back to no input at all. For tests.</summary>
    internal static void Reset()
    {
        BeginFrame();
        PointerHeld = false;
        SecondaryHeld = false;
        PointerInWindow = true;
        Modifiers = KeyModifiers.None;
        PointerPosition = Vector2.Zero;
        WindowSize = Vector2.Zero;
    }
}
