using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Timing;
using Engine.Ui;
using Engine.Hosting;

namespace Ostrel.DevConsole;

/// <summary>
/// The in-game developer console, shown and hidden with F1: the log with its colours, and the analytics
/// state with the last events each service was handed. Tab switches page; Up and Down, Page Up and Page Down
/// and the wheel scroll, Home and End go to the top and the bottom, and the scroll stops at both ends. Its node
/// is a scene root kept across scene loads; a second console (the scene loaded again) removes itself. This
/// component picks the page and the part of it shown; <see cref="ConsoleView"/> holds the nodes that show it.
/// </summary>
public sealed class CDeveloperConsole : Component
{
    public const int LOG_ENTRIES = 300;
    public const int EVENTS_PER_SERVICE = 12;

    private const int SCROLL_ROWS = 5;
    private const int WHEEL_ROWS = 3;
    // The analytics page has no change count to watch: it is read again at this pace while shown.
    private const double ANALYTICS_REFRESH_SECONDS = 0.25;

    private static CDeveloperConsole? s_instance;

    private ConsoleView? _view;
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

    public bool IsShown => _view?.IsShown ?? false;

    public ConsolePage Page => _page;

    /// <summary>The rows on screen now, top to bottom, as text.</summary>
    public IEnumerable<string> VisibleRows => _view?.VisibleRows ?? [];

    protected override void Awake()
    {
        if (s_instance is { IsDestroyed: false } && s_instance != this)
        {
            Node.Destroy();
            return;
        }
        s_instance = this;
        Node.KeepAcrossLoads();
        _view = new ConsoleView(Node, Show);
        Show(ConsolePage.Log);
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
        _view!.SetShown(!IsShown);
        _dirty = true;
    }

    public void Show(ConsolePage page)
    {
        _page = page;
        // The log opens at its newest row, the analytics page at its top.
        _rowsUp = 0;
        _atTop = page == ConsolePage.Analytics;
        _dirty = true;
        _view!.MarkTab(page);
    }

    protected override void Update()
    {
        if (_view is null)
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
        rows += InputState.WasPressed(Key.PageUp) ? _view.RowCount : 0;
        rows -= InputState.WasPressed(Key.PageDown) ? _view.RowCount : 0;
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
        if (!IsShown)
        {
            return;
        }
        // Shown, it follows the log and the outboxes, which other threads write too.
        FrameDemand.RequestNextFrame();
        if (!_view!.FitTextSize() && !NeedsRefresh())
        {
            return;
        }
        _dirty = false;
        _shownLogCount = ConsoleLog.Memory.Written;
        _shownAt = Clock.UnscaledTime;
        var lines = _page == ConsolePage.Log
            ? LogPage.Lines(ConsoleLog.Memory.Snapshot(), LOG_ENTRIES)
            : AnalyticsPage.Lines(EVENTS_PER_SERVICE);
        var rows = ConsoleWrap.Wrap(lines, ConsoleView.ROW_WIDTH, ConsoleView.ScaledFontSize, UiSystem.Metrics);
        _maxRowsUp = Math.Max(0, rows.Count - _view.RowCount);
        _rowsUp = _atTop ? _maxRowsUp : Math.Min(_rowsUp, _maxRowsUp);
        _view.ShowRows(rows, _maxRowsUp - _rowsUp);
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

    /// <summary>Forgets the console of an earlier test's scene. For tests.</summary>
    internal static void ResetForTests() => s_instance = null;
}
