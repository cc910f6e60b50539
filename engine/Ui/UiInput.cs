using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// The UI's stage of the frame, right after the host's input: the pointer's press and release reach the
/// topmost target under it (a button, a text field, a pointer area), the wheel the scroll view under it, and
/// keys go to the focused text field, work the topmost menu (<see cref="MenuNavigation"/>), or click the
/// buttons they are the shortcut of. Hit-testing walks the drawing order backwards. Main thread only.
/// </summary>
internal static class UiInput
{
    private static readonly List<KeyPress> s_unusedKeys = [];
    private static Button? s_pressed;
    private static Button? s_hovered;
    private static TextField? s_selecting;
    private static PointerArea? s_captured;
    private static PointerArea? s_hoveredArea;
    private static PointerButton s_capturedButton;

    // Where a pointer outside the window is: no rectangle holds it.
    private static readonly Vector2 Nowhere = new(float.NaN);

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
        if (s_captured is not null && s_captured.IsDestroyed)
        {
            s_captured = null;
        }
        if (s_hoveredArea is not null && s_hoveredArea.IsDestroyed)
        {
            s_hoveredArea = null;
        }
        if (s_selecting is not null && s_selecting.IsDestroyed)
        {
            s_selecting = null;
        }
    }

    internal static void Reset()
    {
        s_pressed = s_hovered = null;
        s_selecting = null;
        s_captured = null;
        s_capturedButton = default;
        s_hoveredArea = null;
        MenuNavigation.Reset();
    }

    /// <summary>Takes this frame's pointer and keys, once the host has reported them; nothing without a canvas.</summary>
    internal static void Deliver()
    {
        if (UiSystem.SortedCanvases().Count == 0)
        {
            return;
        }
        if (UiSystem.FocusedField is { TakesInput: false })
        {
            UiSystem.SetFocus(null);
        }
        UiSystem.FitSpaceToWindow();
        MenuNavigation.PointerAt(InputState.PointerPosition);
        ProcessPointer(InputState.PointerInWindow ? UiSystem.PointerOnCanvas : Nowhere);
        IReadOnlyList<KeyPress> keys = InputState.KeysPressed;
        if (UiSystem.FocusedField is { } field)
        {
            s_unusedKeys.Clear();
            field.HandleKeys(keys, InputState.Modifiers, InputState.TextEntered, s_unusedKeys);
            keys = s_unusedKeys;
        }
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i].Modifiers != KeyModifiers.None || !MenuNavigation.Take(keys[i].Key))
            {
                ProcessKey(keys[i].Key, keys[i].Modifiers);
            }
        }
    }

    /// <summary>
    /// Moves the pointer to <paramref name="position"/> (drawing-space units, y up) and applies this frame's
    /// presses, drags, releases and wheel: a release over the button that took the press clicks it. Whether the
    /// button takes the click is asked at the release, so a press made while it was not interactable still
    /// counts when it is by then.
    /// </summary>
    private static void ProcessPointer(Vector2 position)
    {
        UiSystem.ArrangeAll();
        var target = TargetAt(position);
        var over = Nearest<Button>(target);
        SetHovered(over ?? MenuNavigation.Selected);
        var hoveredArea = target?.GetComponent<PointerArea>() is { TakesInput: true } a ? a : null;
        if (s_hoveredArea is not null && !ReferenceEquals(s_hoveredArea, hoveredArea))
        {
            s_hoveredArea.HoverPoint = null;
        }
        s_hoveredArea = hoveredArea;
        if (hoveredArea is not null)
        {
            hoveredArea.HoverPoint = position;
        }
        // A button held from before and let go in the frame that the other one goes down went up first: the
        // press then finds the pointer area free (a quick right click just after a left one, in the editor).
        if (InputState.PointerPressed && InputState.SecondaryReleased && !InputState.SecondaryPressed)
        {
            Release(position, PointerButton.Secondary);
        }
        if (InputState.SecondaryPressed && InputState.PointerReleased && !InputState.PointerPressed)
        {
            Release(position, PointerButton.Primary);
        }
        if (InputState.PointerPressed)
        {
            SetPressed(over);
            var field = target?.GetComponent<TextField>() is { TakesInput: true } f ? f : null;
            if (field is not null)
            {
                field.PointerPressed(position.X, extend: field.IsFocused && (InputState.Modifiers & KeyModifiers.Shift) != 0);
            }
            else
            {
                // Before the button's click: a Save button then sees the text just typed as submitted.
                UiSystem.SetFocus(null);
            }
            s_selecting = field;
            Capture(target, position, PointerButton.Primary);
        }
        if (InputState.SecondaryPressed)
        {
            Capture(target, position, PointerButton.Secondary);
        }
        var held = s_capturedButton == PointerButton.Primary ? InputState.PointerHeld : InputState.SecondaryHeld;
        if (s_captured is { } area && held && !JustPressed(s_capturedButton))
        {
            area.RaiseDragged(position, s_capturedButton);
        }
        if (s_selecting is { } selecting && InputState.PointerHeld && !InputState.PointerPressed)
        {
            selecting.PointerDragged(position.X);
        }
        if (InputState.PointerReleased)
        {
            var clicked = s_pressed is { } p && ReferenceEquals(p, over) ? p : null;
            SetPressed(null);
            s_selecting = null;
            Release(position, PointerButton.Primary);
            clicked?.Click();
        }
        if (InputState.SecondaryReleased)
        {
            Release(position, PointerButton.Secondary);
        }
        if (InputState.WheelDelta != 0 && Nearest<ScrollView>(target) is { } view && view.Node.ActiveInHierarchy)
        {
            view.Scroll(InputState.WheelDelta);
        }
    }

    private static bool JustPressed(PointerButton button) =>
        button == PointerButton.Primary ? InputState.PointerPressed : InputState.SecondaryPressed;

    private static void Capture(Node? target, Vector2 position, PointerButton button)
    {
        if (s_captured is not null || target?.GetComponent<PointerArea>() is not { TakesInput: true } area)
        {
            return;
        }
        s_captured = area;
        s_capturedButton = button;
        area.RaisePressed(position, button);
    }

    private static void Release(Vector2 position, PointerButton button)
    {
        if (s_captured is { } area && s_capturedButton == button)
        {
            s_captured = null;
            area.RaiseReleased(position, button);
        }
    }

    /// <summary>
    /// Clicks every interactable button whose shortcut is <paramref name="key"/> with these modifiers, topmost
    /// canvas first. A canvas that blocks the pointer is modal for keys too: canvases below it get nothing.
    /// </summary>
    private static void ProcessKey(Key key, KeyModifiers modifiers)
    {
        var canvases = UiSystem.SortedCanvases();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!UiSystem.IsShown(canvas))
            {
                continue;
            }
            ClickShortcuts(canvas.Node, key, modifiers);
            if (canvas.BlocksPointer)
            {
                return;
            }
        }
    }

    private static T? Nearest<T>(Node? target) where T : Component
    {
        for (var node = target; node is not null; node = node.Parent)
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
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
            var hit = Hit(canvas.Node, screen, position, isCanvas: true, clip: null);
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
    private static Node? Hit(Node node, Rect parentRect, Vector2 point, bool isCanvas, Rect? clip)
    {
        var rect = isCanvas ? parentRect : UiSystem.Place(node, parentRect);
        if (UiSystem.IsClipped(node, rect, clip))
        {
            return null;
        }
        var childClip = node.GetComponent<ScrollView>() is null ? clip : UiSystem.Intersect(clip, rect);
        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].ActiveSelf && Hit(children[i], rect, point, isCanvas: false, childClip) is { } hit)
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
            if (components[i] is Button or TextField or PointerArea or ScrollView or Image { BlocksPointer: true })
            {
                return node;
            }
        }
        return null;
    }

    private static void ClickShortcuts(Node node, Key key, KeyModifiers modifiers)
    {
        if (!node.ActiveSelf)
        {
            return;
        }
        if (node.GetComponent<Button>() is { } button && button.Shortcut == key && key != Key.None && button.ShortcutMatches(modifiers))
        {
            button.Click();
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ClickShortcuts(children[i], key, modifiers);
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
