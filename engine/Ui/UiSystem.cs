using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui.Layout;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// The UI of the running scene: its canvases, their layout, and the draw list made at the end of a frame
/// (<see cref="UiInput"/> takes the pointer and keys at its start). Drawing is depth first in child order,
/// later siblings on top; a node's <see cref="RectTransform.Translation"/>, <see cref="RectTransform.Scale"/>
/// and <see cref="Opacity"/> apply to its whole subtree, and a fully faded subtree is not drawn. Main thread only.
/// </summary>
public static class UiSystem
{
    private static readonly List<Canvas> s_canvases = [];
    private static readonly DrawList s_list = new();
    private static long s_sequence;
    private static float s_textScale = 1f;
    private static Canvas? s_spaceCanvas;

    /// <summary>
    /// The draw commands, in the space of the first canvas's reference size, as <see cref="BuildDrawList"/> last
    /// made them (the window host calls it at the drawing stage).
    /// </summary>
    public static DrawList DrawList => s_list;

    /// <summary>The text field that has the keyboard focus, or null.</summary>
    public static TextField? FocusedField { get; private set; }

    /// <summary>Raised before a button's own click handlers, for every button clicked (the UI's click sound listens).</summary>
    public static event Action<Button>? ButtonClicked;

    /// <summary>Measures text: the host's font; a fixed advance per character where there is none.</summary>
    public static IFontMetrics Metrics { get; set; } = new FixedAdvanceFontMetrics();

    /// <summary>The player's text size: every label's size is multiplied by it (1 is the size its scene gives).</summary>
    public static float TextScale
    {
        get => s_textScale;
        set => s_textScale = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A text scale is a positive number.");
    }


    /// <summary>
    /// True while the drawing space is the first canvas's landscape size: it has one and the window is wider
    /// than tall. Nodes with a <see cref="LandscapeRect"/> are placed by it meanwhile.
    /// </summary>
    public static bool IsLandscape { get; private set; }

    /// <summary>The drawing space: the reference size of the first canvas (its landscape size in a wide window), or 720 x 1280 with none.</summary>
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
    /// The UI's layout step: lays the canvases out (layout groups and scroll views place their children, buttons
    /// take the look of their state), then makes <see cref="DrawList"/>, depth first. Called where a list is
    /// needed: by the window host at every frame's drawing, by the headless host's callers where they look.
    /// </summary>
    public static void BuildDrawList()
    {
        FitSpaceToWindow();
        s_list.Clear();
        SortedCanvases();
        for (var c = 0; c < s_canvases.Count; c++)
        {
            var canvas = s_canvases[c];
            if (IsShown(canvas))
            {
                Draw(canvas.Node, ScreenRect, isCanvas: true, DrawLook.None, clip: null);
            }
        }
    }

    /// <summary>Back to a fresh process: no canvases, the stand-in metrics, an empty list. For tests and hosts.</summary>
    internal static void Reset()
    {
        s_canvases.Clear();
        s_sequence = 0;
        ButtonClicked = null;
        UiInput.Reset();
        FocusedField = null;
        s_list.Clear();
        s_list.Size = new Vector2(720, 1280);
        s_spaceCanvas = null;
        IsLandscape = false;
        Metrics = new FixedAdvanceFontMetrics();
        s_textScale = 1f;
    }

    /// <summary>The pointer of <see cref="InputState"/> (window pixels) in drawing-space units.</summary>
    internal static Vector2 PointerOnCanvas => WindowBox.ToCanvas(InputState.PointerPosition);

    /// <summary>Where a drawing-space point is in the window the input refers to: for synthetic pointers in tests.</summary>
    public static Vector2 CanvasToWindow(Vector2 canvasPoint) => WindowBox.ToWindow(canvasPoint);

    private static Letterbox WindowBox =>
        Letterbox.Fit(s_list.Size, InputState.WindowSize is { X: > 0, Y: > 0 } window ? window : s_list.Size);

    /// <summary>Gives the keyboard focus to <paramref name="field"/> (none when null); the field that had it submits first.</summary>
    internal static void SetFocus(TextField? field)
    {
        if (ReferenceEquals(FocusedField, field))
        {
            return;
        }
        var previous = FocusedField;
        FocusedField = null;
        previous?.OnFocusLost();
        FocusedField = field;
        field?.OnFocusGained();
    }

    /// <summary>Tab: the focus goes to the next field that takes input, in drawing order (the previous one backwards), its text selected.</summary>
    internal static void MoveFocus(TextField from, bool backwards)
    {
        var fields = new List<TextField>();
        SortedCanvases();
        foreach (var canvas in s_canvases)
        {
            if (IsShown(canvas))
            {
                CollectFields(canvas.Node, fields);
            }
        }
        var index = fields.IndexOf(from);
        if (fields.Count == 0 || index < 0)
        {
            SetFocus(null);
            return;
        }
        var next = fields[(index + (backwards ? fields.Count - 1 : 1)) % fields.Count];
        if (ReferenceEquals(next, from))
        {
            from.OnFocusLost();
            from.OnFocusGained();
        }
        else
        {
            SetFocus(next);
        }
        next.Select(0, next.Text.Length);
    }

    private static void CollectFields(Node node, List<TextField> fields)
    {
        if (node.GetComponent<TextField>() is { TakesInput: true } field)
        {
            fields.Add(field);
        }
        foreach (var child in node.Children)
        {
            if (child.ActiveSelf)
            {
                CollectFields(child, fields);
            }
        }
    }

    internal static void Register(Canvas canvas)
    {
        // Canvases of a scene that was dropped without running hooks (a test's reset) are gone.
        s_canvases.RemoveAll(static c => !IsLive(c));
        canvas.Sequence = s_sequence++;
        if (s_canvases.Count == 0)
        {
            s_spaceCanvas = canvas;
            IsLandscape = false;
            s_list.Size = new Vector2(canvas.ReferenceWidth, canvas.ReferenceHeight);
        }
        s_canvases.Add(canvas);
        FitSpaceToWindow();
    }

    /// <summary>
    /// Whether keys reach <paramref name="node"/>: no shown canvas drawn above its own blocks the pointer. For
    /// components that read keys themselves, so that they stay as modal as the buttons' shortcuts.
    /// </summary>
    public static bool KeysReach(Node node)
    {
        Canvas? own = null;
        for (var n = node; n is not null && own is null; n = n.Parent)
        {
            own = n.GetComponent<Canvas>();
        }
        var canvases = SortedCanvases();
        for (var c = canvases.Count - 1; c >= 0 && canvases[c] != own; c--)
        {
            if (canvases[c].BlocksPointer && IsShown(canvases[c]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The canvases in drawing order: by sort order, then by the order of making.</summary>
    internal static List<Canvas> SortedCanvases()
    {
        // An insertion sort, as the list is short and nearly always sorted.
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
        return s_canvases;
    }

    internal static void RaiseButtonClicked(Button button)
    {
        try
        {
            ButtonClicked?.Invoke(button);
        }
        catch (Exception exception)
        {
            Logging.ConsoleLog.Exception(exception);
        }
    }

    internal static void Unregister(Canvas canvas)
    {
        s_canvases.Remove(canvas);
        UiInput.ForgetDestroyed();
    }

    /// <summary>
    /// Takes the first canvas's landscape size while the window is wider than tall and the canvas has one, its
    /// reference size otherwise. Called where a frame's layout starts: before the pointer is read and before drawing.
    /// </summary>
    internal static void FitSpaceToWindow()
    {
        if (s_spaceCanvas is not { } canvas)
        {
            return;
        }
        var window = InputState.WindowSize;
        IsLandscape = canvas.LandscapeWidth > 0 && window.X > window.Y;
        s_list.Size = new Vector2(IsLandscape ? canvas.LandscapeWidth : canvas.ReferenceWidth, canvas.ReferenceHeight);
    }

    internal static void ArrangeAll()
    {
        SortedCanvases();
        for (var c = 0; c < s_canvases.Count; c++)
        {
            if (IsShown(s_canvases[c]))
            {
                Arrange(s_canvases[c].Node, ScreenRect, isCanvas: true);
            }
        }
    }

    private static void Arrange(Node node, Rect parentRect, bool isCanvas)
    {
        var rect = isCanvas ? parentRect : Place(node, parentRect);
        node.GetComponent<HorizontalLayoutGroup>()?.Arrange(rect);
        node.GetComponent<ScrollView>()?.Arrange(rect);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Arrange(children[i], rect, isCanvas: false);
            }
        }
    }

    private static void Draw(Node node, Rect parentRect, bool isCanvas, in DrawLook parentLook, Rect? clip)
    {
        var rect = isCanvas ? parentRect : Place(node, parentRect);
        if (IsClipped(node, rect, clip))
        {
            return;
        }
        var look = parentLook;
        var components = node.Components;
        ScrollView? view = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case HorizontalLayoutGroup layout:
                    layout.Arrange(rect);
                    break;
                case ScrollView scroll:
                    scroll.Arrange(rect);
                    view = scroll;
                    break;
                case Button button:
                    button.ApplyLook();
                    break;
                case RectTransform transform when transform.Scale != 1f || transform.Translation != Vector2.Zero:
                    look = look.Then(rect.Min + (rect.Size * transform.Pivot), transform.Scale, transform.Translation);
                    break;
                case Opacity opacity:
                    look = look.Faded(opacity.Alpha);
                    break;
            }
        }
        if (look.IsInvisible)
        {
            return;
        }
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Image image:
                    image.Draw(s_list, rect, look);
                    break;
                case Label label:
                    label.Draw(s_list, rect, look);
                    break;
                case TextField field:
                    field.Draw(s_list, rect, look);
                    break;
            }
        }
        var childClip = view is null ? clip : Intersect(clip, rect);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveSelf)
            {
                Draw(children[i], rect, isCanvas: false, look, childClip);
            }
        }
        view?.DrawBar(s_list, rect, look);
    }

    /// <summary>
    /// True when a scroll view leaves the node out: it lies under a view (<paramref name="clip"/> is the view's
    /// rectangle) and is not wholly inside it. The view's content rectangle itself is never left out.
    /// </summary>
    internal static bool IsClipped(Node node, Rect rect, Rect? clip)
    {
        if (clip is not { } view || (node.Parent?.GetComponent<ScrollView>() is { } scroll && scroll.IsContent(node)))
        {
            return false;
        }
        const float slack = 0.5f;
        return rect.X < view.X - slack || rect.Y < view.Y - slack || rect.Max.X > view.Max.X + slack || rect.Max.Y > view.Max.Y + slack;
    }

    internal static Rect? Intersect(Rect? clip, Rect rect)
    {
        if (clip is not { } other)
        {
            return rect;
        }
        float x = Math.Max(other.X, rect.X), y = Math.Max(other.Y, rect.Y);
        return new Rect(x, y, Math.Max(0, Math.Min(other.Max.X, rect.Max.X) - x), Math.Max(0, Math.Min(other.Max.Y, rect.Max.Y) - y));
    }

    internal static Rect Place(Node node, Rect parentRect) =>
        node.GetComponent<RectTransform>() is { } rect ? rect.Place(parentRect) : parentRect;

    /// <summary>A canvas that draws and takes input: a live root canvas on an active node.</summary>
    internal static bool IsShown(Canvas canvas) =>
        !canvas.IsDestroyed && !HasCanvasAbove(canvas.Node) && canvas.Node.ActiveInHierarchy;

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
}
