using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.DevConsole;

/// <summary>
/// The in-game developer console, shown and hidden with F1: the log with its colours, and the analytics
/// state with the last events each service was handed. Tab switches page; Up and Down, Page Up and Page Down
/// and the wheel scroll, Home and End go to the top and the bottom, and the scroll stops at both ends. Its node
/// is a scene root kept across scene loads; a second console (the scene loaded again) removes itself.
/// </summary>
public sealed class CDeveloperConsole : Component
{
    public const float FONT_SIZE = 18;
    public const int LOG_ENTRIES = 300;
    public const int EVENTS_PER_SERVICE = 12;

    private const float WIDTH = 720;
    private const float HEIGHT = 1280;
    private const float BAR_HEIGHT = 72;
    private const float MARGIN = 12;
    private const float ROW_HEIGHT = FONT_SIZE * TextLayout.LineHeight;
    private const int SCROLL_ROWS = 5;
    private const int WHEEL_ROWS = 3;
    // The analytics page has no change count to watch: it is read again at this pace while shown.
    private const double ANALYTICS_REFRESH_SECONDS = 0.25;

    private static CDeveloperConsole? s_instance;

    private readonly List<ConsoleRowView> _rows = [];
    private Node? _canvas;
    private Image? _logTab;
    private Image? _analyticsTab;
    private ConsolePage _page = ConsolePage.Log;
    // Rows between the bottom of the page and the last row shown; the page's top when _atTop is set.
    private int _rowsUp;
    private int _maxRowsUp;
    private bool _atTop;
    private long _shownLogCount = -1;
    private double _shownAt = double.NegativeInfinity;
    private bool _dirty = true;

    public enum ConsolePage
    {
        Log,
        Analytics,
    }

    public bool IsShown => _canvas?.ActiveSelf ?? false;

    public ConsolePage Page => _page;

    /// <summary>The rows on screen now, top to bottom, as text.</summary>
    public IEnumerable<string> VisibleRows => _rows.Where(r => r.IsUsed).Select(r => r.Text);

    protected override void Awake()
    {
        if (s_instance is { IsDestroyed: false } && s_instance != this)
        {
            Node.Destroy();
            return;
        }
        s_instance = this;
        Node.KeepAcrossLoads();
        Build();
        _canvas!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }

    public void Toggle()
    {
        _canvas!.SetActive(!IsShown);
        _dirty = true;
    }

    public void Show(ConsolePage page)
    {
        _page = page;
        // The log opens at its newest row, the analytics page at its top.
        _rowsUp = 0;
        _atTop = page == ConsolePage.Analytics;
        _dirty = true;
        _analyticsTab!.Color = page == ConsolePage.Analytics ? ConsolePalette.ActiveTab : ConsolePalette.Tab;
        _logTab!.Color = page == ConsolePage.Log ? ConsolePalette.ActiveTab : ConsolePalette.Tab;
    }

    protected override void Update()
    {
        if (_canvas is null)
        {
            return;
        }
        if (InputState.WasPressed(Key.F1))
        {
            Toggle();
        }
        if (!IsShown)
        {
            return;
        }
        if (InputState.WasPressed(Key.Tab))
        {
            Show(_page == ConsolePage.Log ? ConsolePage.Analytics : ConsolePage.Log);
        }
        var rows = 0;
        rows += InputState.WasPressed(Key.Up) ? SCROLL_ROWS : 0;
        rows -= InputState.WasPressed(Key.Down) ? SCROLL_ROWS : 0;
        rows += InputState.WasPressed(Key.PageUp) ? _rows.Count : 0;
        rows -= InputState.WasPressed(Key.PageDown) ? _rows.Count : 0;
        rows += (int)MathF.Round(InputState.WheelDelta * WHEEL_ROWS);
        if (rows != 0)
        {
            Scroll(rows);
        }
        if (InputState.WasPressed(Key.Home))
        {
            _atTop = true;
            _dirty = true;
        }
        if (InputState.WasPressed(Key.End))
        {
            _atTop = false;
            _rowsUp = 0;
            _dirty = true;
        }
    }

    protected override void LateUpdate()
    {
        if (!IsShown || !NeedsRefresh())
        {
            return;
        }
        _dirty = false;
        _shownLogCount = ConsoleLog.Memory.Written;
        _shownAt = Clock.UnscaledTime;
        var lines = _page == ConsolePage.Log
            ? LogPage.Lines(ConsoleLog.Memory.Snapshot(), LOG_ENTRIES)
            : AnalyticsPage.Lines(EVENTS_PER_SERVICE);
        var rows = ConsoleWrap.Wrap(lines, WIDTH - (2 * MARGIN), FONT_SIZE, UiSystem.Metrics);
        _maxRowsUp = Math.Max(0, rows.Count - _rows.Count);
        _rowsUp = _atTop ? _maxRowsUp : Math.Min(_rowsUp, _maxRowsUp);
        var first = _maxRowsUp - _rowsUp;
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = first + i;
            _rows[i].Show(index < rows.Count ? rows[index] : null, FONT_SIZE);
        }
    }

    private bool NeedsRefresh() => _dirty || (_page == ConsolePage.Log
        ? ConsoleLog.Memory.Written != _shownLogCount
        : Clock.UnscaledTime - _shownAt >= ANALYTICS_REFRESH_SECONDS);

    /// <summary>Scrolls <paramref name="rows"/> rows towards the top (negative: the bottom), no further than the page goes.</summary>
    private void Scroll(int rows)
    {
        var from = _atTop ? _maxRowsUp : _rowsUp;
        _atTop = false;
        _rowsUp = (int)Math.Clamp((long)from + rows, 0, _maxRowsUp);
        _dirty = true;
    }

    private void Build()
    {
        _canvas = new Node("ConsoleCanvas", Node);
        var canvas = _canvas.AddComponent<Canvas>();
        canvas.ReferenceWidth = WIDTH;
        canvas.ReferenceHeight = HEIGHT;
        canvas.SortOrder = 10_000;
        canvas.BlocksPointer = true;

        var background = _canvas.AddComponent<Image>();
        background.Color = ConsolePalette.Background;

        var bar = Rect(new Node("Bar", _canvas), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, BAR_HEIGHT), new Vector2(0, -BAR_HEIGHT / 2));
        bar.Node.AddComponent<Image>().Color = ConsolePalette.Bar;
        Text(Rect(new Node("Title", bar.Node), new Vector2(0, 0), new Vector2(0.45f, 1), new Vector2(-MARGIN, 0), new Vector2(MARGIN / 2, 0)),
            "Developer console  F1", Alignment.MiddleLeft);
        _logTab = TabButton(bar.Node, "Log", 0.47f, () => Show(ConsolePage.Log));
        _analyticsTab = TabButton(bar.Node, "Analytics", 0.73f, () => Show(ConsolePage.Analytics));

        var area = Rect(new Node("Rows", _canvas), Vector2.Zero, Vector2.One, new Vector2(-2 * MARGIN, -BAR_HEIGHT - (2 * MARGIN)), new Vector2(0, -BAR_HEIGHT / 2));
        var count = (int)((HEIGHT - BAR_HEIGHT - (2 * MARGIN)) / ROW_HEIGHT);
        for (var i = 0; i < count; i++)
        {
            var row = Rect(new Node("Row" + i, area.Node), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, ROW_HEIGHT), new Vector2(0, -((i + 0.5f) * ROW_HEIGHT)));
            var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
            layout.ChildAlignment = Alignment.MiddleLeft;
            _rows.Add(new ConsoleRowView(row.Node));
        }
        Show(ConsolePage.Log);
    }

    private Image TabButton(Node bar, string text, float left, Action clicked)
    {
        var rect = Rect(new Node(text + "Tab", bar), new Vector2(left, 0.15f), new Vector2(left + 0.24f, 0.85f), Vector2.Zero, Vector2.Zero);
        var image = rect.Node.AddComponent<Image>();
        image.CornerRadius = 8;
        var button = rect.Node.AddComponent<Button>();
        button.Clicked += clicked;
        Text(Rect(new Node("Text", rect.Node), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), text, Alignment.MiddleCenter);
        return image;
    }

    private static RectTransform Rect(Node node, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static void Text(RectTransform rect, string text, Alignment alignment)
    {
        var label = rect.Node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 24;
        label.Color = ConsolePalette.Info;
        label.Alignment = alignment;
    }

    /// <summary>Forgets the console of an earlier test's scene. For tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
