using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui.Layout;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// The UI of the running scene: its canvases, the pointer's effect on buttons at the start of a frame,
/// and the draw list made at the end of it. Drawing is depth first in child order (later siblings on top);
/// hit-testing walks the same order backwards. Main thread only.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> s_canvases = [];
    private static readonly DrawList s_list = new();
    private static readonly Action s_deliverInput = DeliverInput;
    private static long s_sequence;
    private static long s_builtFrame = -1;
    private static Button? s_pressed;
    private static Button? s_hovered;

    /// <summary>
    /// The draw commands of the current frame, in the space of the first canvas's reference size. The
    /// window host makes them at the drawing stage; read elsewhere, the list is made when it is out of date.
    /// </summary>
    public static DrawList DrawList
    {
        get
        {
            if (s_builtFrame != Clock.FrameCount)
            {
                BuildDrawList();
            }
            return s_list;
        }
    }

    /// <summary>Measures text: the host's font; a fixed advance per character where there is none.</summary>
    public static IFontMetrics Metrics { get; set; } = new FixedAdvanceFontMetrics();

    /// <summary>The drawing space: the reference size of the first canvas, or 720 x 1280 with none.</summary>
    public static Rect ScreenRect => new(0, 0, s_list.Size.X, s_list.Size.Y);

    /// <summary>The rectangle of a node now: its own, or its parent's when it has none; a canvas fills the space.</summary>
    public static Rect RectOf(Node node)
    {
        if (node.GetComponent<Canvas>() is not null && !HasCanvasAbove(node))
        {
            return ScreenRect;
        }
        return Place(node, node.Parent is { } parent ? RectOf(parent) : ScreenRect);
    }

    /// <summary>
    /// Moves the pointer to <paramref name="position"/> (drawing-space units, y up) and applies this frame's
    /// press and release: a release over the button that took the press clicks it.
    /// </summary>
    private static void ProcessPointer(Vector2 position, bool pressed, bool released)
    {
        ArrangeAll();
        var over = ButtonAt(position);
        SetHovered(over);
        if (pressed)
        {
            SetPressed(over is { } b && b.IsInteractable ? b : null);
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
        SortCanvases();
        for (var c = s_canvases.Count - 1; c >= 0; c--)
        {
            var canvas = s_canvases[c];
            if (!IsRoot(canvas) || !canvas.Node.ActiveInHierarchy)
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
        for (var c = s_canvases.Count - 1; c >= 0; c--)
        {
            var canvas = s_canvases[c];
            if (!IsRoot(canvas) || !canvas.Node.ActiveInHierarchy)
            {
                continue;
            }
            var hit = Hit(canvas.Node, ScreenRect, position, isCanvas: true);
            if (hit is not null)
            {
                return hit;
            }
            if (canvas.BlocksPointer && ScreenRect.Contains(position))
            {
                return canvas.Node;
            }
        }
        return null;
    }

    /// <summary>Makes this frame's draw list: lays out the canvases, then draws them depth first.</summary>
    public static void BuildDrawList()
    {
        s_builtFrame = Clock.FrameCount;
        s_list.Clear();
        SortCanvases();
        for (var c = 0; c < s_canvases.Count; c++)
        {
            var canvas = s_canvases[c];
            if (IsRoot(canvas) && canvas.Node.ActiveInHierarchy)
            {
                Draw(canvas.Node, ScreenRect, isCanvas: true);
            }
        }
    }

    /// <summary>Back to a fresh process: no canvases, the stand-in metrics, an empty list. For tests and hosts.</summary>
    public static void Reset()
    {
        s_canvases.Clear();
        s_sequence = 0;
        s_pressed = s_hovered = null;
        s_builtFrame = -1;
        s_list.Clear();
        s_list.Size = new Vector2(720, 1280);
        Metrics = new FixedAdvanceFontMetrics();
    }

    /// <summary>The pointer of <see cref="InputState"/> (window pixels) in drawing-space units.</summary>
    private static Vector2 PointerOnCanvas => WindowBox.ToCanvas(InputState.PointerPosition);

    /// <summary>Where a drawing-space point is in the window the input refers to: for synthetic pointers in tests.</summary>
    public static Vector2 CanvasToWindow(Vector2 canvasPoint) => WindowBox.ToWindow(canvasPoint);

    private static Letterbox WindowBox =>
        Letterbox.Fit(s_list.Size, InputState.WindowSize is { X: > 0, Y: > 0 } window ? window : s_list.Size);

    // The frame loop's input stage: after the host has reported this frame's pointer and keys.
    private static void DeliverInput()
    {
        if (s_canvases.Count == 0)
        {
            return;
        }
        ProcessPointer(PointerOnCanvas, InputState.PointerPressed, InputState.PointerReleased);
        var keys = InputState.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            ProcessKey(keys[i]);
        }
    }

    internal static void Register(Canvas canvas)
    {
        // Canvases of a scene that was dropped without running hooks (a test's reset) are gone.
        s_canvases.RemoveAll(static c => !IsLive(c));
        canvas.Sequence = s_sequence++;
        if (s_canvases.Count == 0)
        {
            s_list.Size = new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight);
        }
        // Added again after a reset of the loop's handlers; removing first keeps it there once.
        FrameLoop.RemoveInputHandler(s_deliverInput);
        FrameLoop.AddInputHandler(s_deliverInput);
        s_canvases.Add(canvas);
    }

    // By sort order, then by the order of making; an insertion sort, as the list is short and nearly always sorted.
    private static void SortCanvases()
    {
        for (var i = 1; i < s_canvases.Count; i++)
        {
            var canvas = s_canvases[i];
            var j = i - 1;
            while (j >= 0 && (s_canvases[j].SortOrder > canvas.SortOrder
                || (s_canvases[j].SortOrder == canvas.SortOrder && s_canvases[j].Sequence > canvas.Sequence)))
            {
                s_canvases[j + 1] = s_canvases[j];
                j--;
            }
            s_canvases[j + 1] = canvas;
        }
    }

    internal static void Unregister(Canvas canvas)
    {
        s_canvases.Remove(canvas);
        if (s_pressed is not null && s_pressed.IsDestroyed)
        {
            s_pressed = null;
        }
        if (s_hovered is not null && s_hovered.IsDestroyed)
        {
            s_hovered = null;
        }
    }

    private static void ArrangeAll()
    {
        SortCanvases();
        for (var c = 0; c < s_canvases.Count; c++)
        {
            if (IsRoot(s_canvases[c]) && s_canvases[c].Node.ActiveInHierarchy)
            {
                Arrange(s_canvases[c].Node, ScreenRect, isCanvas: true);
            }
        }
    }

    private static void Arrange(Node node, Rect parentRect, bool isCanvas)
    {
        var rect = isCanvas ? parentRect : Place(node, parentRect);
        node.GetComponent<HorizontalLayoutGroup>()?.Arrange(rect);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Arrange(children[i], rect, isCanvas: false);
            }
        }
    }

    private static void Draw(Node node, Rect parentRect, bool isCanvas)
    {
        var rect = isCanvas ? parentRect : Place(node, parentRect);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case HorizontalLayoutGroup layout:
                    layout.Arrange(rect);
                    break;
                case Button button:
                    button.ApplyLook();
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image:
                    image.Draw(s_list, rect);
                    break;
                case Label label:
                    label.Draw(s_list, rect);
                    break;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Draw(children[i], rect, isCanvas: false);
            }
        }
    }

    // Children lie over their parent and later siblings over earlier ones: the last drawn is found first.
    private static Node? Hit(Node node, Rect parentRect, Vector2 point, bool isCanvas)
    {
        var rect = isCanvas ? parentRect : Place(node, parentRect);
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

    private static Rect Place(Node node, Rect parentRect) =>
        node.GetComponent<RectTransform>() is { } rect ? rect.Place(parentRect) : parentRect;

    private static bool IsRoot(Canvas canvas) => !canvas.IsDestroyed && !HasCanvasAbove(canvas.Node);

    private static bool IsLive(Canvas canvas)
    {
        if (canvas.IsDestroyed)
        {
            return false;
        }
        var root = canvas.Node;
        while (root.Parent is { } parent)
        {
            root = parent;
        }
        var roots = Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (ReferenceEquals(roots[i], root))
            {
                return true;
            }
        }
        return false;
    }

    private static bool HasCanvasAbove(Node node)
    {
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<Canvas>() is not null)
            {
                return true;
            }
        }
        return false;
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
