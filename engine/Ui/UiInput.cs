using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// The UI's part of the frame loop's input stage: the pointer's press and release reach the topmost button
/// under it, and keys click the buttons they are the shortcut of. Hit-testing walks the drawing order
/// backwards. Main thread only.
/// </summary>
internal static class UiInput
{
    private static readonly Action s_deliver = Deliver;
    private static Button? s_pressed;
    private static Button? s_hovered;

    /// <summary>Puts the input stage in the frame loop once; added again after a reset of the loop's handlers.</summary>
    public static void Attach()
    {
        FrameLoop.RemoveInputHandler(s_deliver);
        FrameLoop.AddInputHandler(s_deliver);
    }

    /// <summary>Lets go of a pressed or hovered button that has been destroyed.</summary>
    public static void ForgetDestroyed()
    {
        if (s_pressed is not null && s_pressed.IsDestroyed)
        {
            s_pressed = null;
        }
        if (s_hovered is not null && s_hovered.IsDestroyed)
        {
            s_hovered = null;
        }
    }

    public static void Reset() => s_pressed = s_hovered = null;

    // After the host has reported this frame's pointer and keys.
    private static void Deliver()
    {
        if (UiSystem.SortedCanvases().Count == 0)
        {
            return;
        }
        ProcessPointer(UiSystem.PointerOnCanvas, InputState.PointerPressed, InputState.PointerReleased);
        var keys = InputState.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            ProcessKey(keys[i]);
        }
    }

    /// <summary>
    /// Moves the pointer to <paramref name="position"/> (drawing-space units, y up) and applies this frame's
    /// press and release: a release over the button that took the press clicks it. Whether the button takes
    /// the click is asked at the release, so a press made while it was not interactable still counts when it
    /// is by then.
    /// </summary>
    private static void ProcessPointer(Vector2 position, bool pressed, bool released)
    {
        UiSystem.ArrangeAll();
        var over = ButtonAt(position);
        SetHovered(over);
        if (pressed)
        {
            SetPressed(over);
        }
        if (released)
        {
            var clicked = s_pressed is { } p && ReferenceEquals(p, over) ? p : null;
            SetPressed(null);
            clicked?.Click();
        }
    }

    /// <summary>
    /// Clicks every interactable button whose shortcut is <paramref name="key"/>, topmost canvas first. A canvas
    /// that blocks the pointer is modal for keys too: canvases below it get nothing.
    /// </summary>
    private static void ProcessKey(Key key)
    {
        var canvases = UiSystem.SortedCanvases();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!UiSystem.IsShown(canvas))
            {
                continue;
            }
            ClickShortcuts(canvas.Node, key);
            if (canvas.BlocksPointer)
            {
                return;
            }
        }
    }

    /// <summary>The button that the pointer at <paramref name="position"/> would click, if any.</summary>
    private static Button? ButtonAt(Vector2 position)
    {
        var target = TargetAt(position);
        for (var node = target; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }
        return null;
    }

    /// <summary>The topmost node under the point that takes the pointer: a button, a blocking image, or a blocking canvas.</summary>
    private static Node? TargetAt(Vector2 position)
    {
        var canvases = UiSystem.SortedCanvases();
        var screen = UiSystem.ScreenRect;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!UiSystem.IsShown(canvas))
            {
                continue;
            }
            var hit = Hit(canvas.Node, screen, position, isCanvas: true);
            if (hit is not null)
            {
                return hit;
            }
            if (canvas.BlocksPointer && screen.Contains(position))
            {
                return canvas.Node;
            }
        }
        return null;
    }

    // Children lie over their parent and later siblings over earlier ones: the last drawn is found first.
    private static Node? Hit(Node node, Rect parentRect, Vector2 point, bool isCanvas)
    {
        var rect = isCanvas ? parentRect : UiSystem.Place(node, parentRect);
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].ActiveSelf && Hit(children[i], rect, point, isCanvas: false) is { } hit)
            {
                return hit;
            }
        }
        if (!rect.Contains(point))
        {
            return null;
        }
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button or Image { BlocksPointer: true })
            {
                return node;
            }
        }
        return null;
    }

    private static void ClickShortcuts(Node node, Key key)
    {
        if (!node.ActiveSelf)
        {
            return;
        }
        if (node.GetComponent<Button>() is { } button && button.Shortcut == key)
        {
            button.Click();
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ClickShortcuts(children[i], key);
        }
    }

    private static void SetHovered(Button? button)
    {
        if (s_hovered is not null)
        {
            s_hovered.IsHovered = false;
        }
        s_hovered = button;
        if (button is not null)
        {
            button.IsHovered = true;
        }
    }

    private static void SetPressed(Button? button)
    {
        if (s_pressed is not null)
        {
            s_pressed.IsPressed = false;
        }
        s_pressed = button;
        if (button is not null)
        {
            button.IsPressed = true;
        }
    }
}
