using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What the player did in the current frame, filled by the host at the frame's input stage: keys pressed,
/// and the pointer in window pixels (origin top-left, y down, as windows report it). Main thread only.
/// </summary>
public static class InputState
{
    private static readonly List<Key> s_pressed = [];

    /// <summary>Keys that went down this frame, in the order they did.</summary>
    public static IReadOnlyList<Key> KeysPressed => s_pressed;

    public static Vector2 PointerPosition { get; private set; }

    /// <summary>True while the pointer's button is held.</summary>
    public static bool PointerHeld { get; private set; }

    /// <summary>The pointer's button went down this frame.</summary>
    public static bool PointerPressed { get; private set; }

    /// <summary>The pointer's button went up this frame; a click within one frame sets both this and <see cref="PointerPressed"/>.</summary>
    public static bool PointerReleased { get; private set; }

    /// <summary>How far the wheel turned this frame, in notches: positive away from the player (scroll up).</summary>
    public static float WheelDelta { get; private set; }

    /// <summary>The size in pixels of the window the pointer position refers to.</summary>
    public static Vector2 WindowSize { get; set; }

    public static bool WasPressed(Key key) => s_pressed.Contains(key);

    /// <summary>Forgets last frame's presses. Called by the frame loop before the host reports this frame's input.</summary>
    public static void BeginFrame()
    {
        s_pressed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
    }

    public static void ReportWheel(float notches) => WheelDelta += notches;

    public static void ReportKeyPressed(Key key)
    {
        if (!s_pressed.Contains(key))
        {
            s_pressed.Add(key);
        }
    }

    public static void ReportPointerMoved(Vector2 position) => PointerPosition = position;

    public static void ReportPointerDown(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        PointerPressed = true;
    }

    public static void ReportPointerUp(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = false;
        PointerReleased = true;
    }

    /// <summary>Back to no input at all. For tests.</summary>
    public static void Reset()
    {
        BeginFrame();
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
        WindowSize = Vector2.Zero;
    }
}
