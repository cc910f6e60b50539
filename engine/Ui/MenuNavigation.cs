using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// Keys that work a menu as the pointer does: in the topmost menu (a shown canvas that blocks the pointer, or a
/// blocking image over its whole canvas, as an end screen's shade), the arrows move a selection among its
/// interactable buttons, to the nearest one that way, and Enter clicks the selected one. The selection shows as
/// the button's hover look; moving the pointer, or the menu going, drops it. Main thread only.
/// </summary>
internal static class MenuNavigation
{
    private static readonly List<(Button Button, Rect Rect)> s_buttons = [];
    private static Button? s_selected;
    private static Node? s_menu;
    private static Vector2 s_pointerAt;

    /// <summary>The button the keys have selected, while its menu is up; null otherwise.</summary>
    public static Button? Selected => s_selected is { IsDestroyed: false, IsInteractable: true } && s_menu is { ActiveInHierarchy: true } ? s_selected : null;

    internal static void Reset()
    {
        s_selected = null;
        s_menu = null;
        s_pointerAt = default;
        s_buttons.Clear();
    }

    /// <summary>Forgets the selection once the pointer has moved: the pointer works the menu then.</summary>
    public static void PointerAt(Vector2 position)
    {
        if (position != s_pointerAt)
        {
            s_pointerAt = position;
            s_selected = null;
        }
    }

    /// <summary>Takes an arrow or Enter for the topmost menu; false when there is none or the key is none of those.</summary>
    public static bool Take(Key key)
    {
        var direction = key switch
        {
            Key.Left => new Vector2(-1, 0),
            Key.Right => new Vector2(1, 0),
            Key.Up => new Vector2(0, 1),
            Key.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        if ((direction == Vector2.Zero && key != Key.Enter) || TopMenu() is not { } menu)
        {
            return false;
        }
        if (!ReferenceEquals(menu, s_menu))
        {
            (s_menu, s_selected) = (menu, null);
        }
        s_buttons.Clear();
        Collect(menu, UiSystem.RectOf(menu));
        if (key == Key.Enter)
        {
            return Selected?.Click() is not null;
        }
        if (s_buttons.Count == 0)
        {
            return false;
        }
        s_selected = Selected is { } from ? Nearest(from, direction) ?? from : s_buttons[0].Button;
        return true;
    }

    private static Button? Nearest(Button from, Vector2 direction)
    {
        var start = s_buttons.Find(b => ReferenceEquals(b.Button, from)).Rect.Center;
        Button? best = null;
        var bestScore = float.MaxValue;
        foreach (var (button, rect) in s_buttons)
        {
            var offset = rect.Center - start;
            var along = Vector2.Dot(offset, direction);
            if (ReferenceEquals(button, from) || along <= 0.5f)
            {
                continue;
            }
            // Straight ahead counts more than off to the side.
            var score = along + (2 * MathF.Abs(Vector2.Dot(offset, new Vector2(direction.Y, direction.X))));
            if (score < bestScore)
            {
                (best, bestScore) = (button, score);
            }
        }
        return best;
    }

    // The topmost canvas's menu: the canvas itself when it blocks the pointer, else its last full-size blocking image.
    private static Node? TopMenu()
    {
        var canvases = UiSystem.SortedCanvases();
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!UiSystem.IsShown(canvas))
            {
                continue;
            }
            return canvas.BlocksPointer ? canvas.Node : LastShade(canvas.Node, UiSystem.ScreenRect, null);
        }
        return null;
    }

    private static Node? LastShade(Node node, Rect rect, Node? found)
    {
        for (var i = 0; i < node.Children.Count; i++)
        {
            var child = node.Children[i];
            if (!child.ActiveSelf)
            {
                continue;
            }
            var childRect = UiSystem.Place(child, rect);
            if (child.GetComponent<Image>() is { BlocksPointer: true } && childRect == UiSystem.ScreenRect)
            {
                found = child;
            }
            found = LastShade(child, childRect, found);
        }
        return found;
    }

    private static void Collect(Node node, Rect rect)
    {
        if (node.GetComponent<Button>() is { IsInteractable: true } button)
        {
            s_buttons.Add((button, rect));
        }
        foreach (var child in node.Children)
        {
            if (child.ActiveSelf)
            {
                Collect(child, UiSystem.Place(child, rect));
            }
        }
    }
}
