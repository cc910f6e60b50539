using System.Numerics;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.DevConsole;

/// <summary>
/// The console's nodes: a canvas over everything with the title bar, the two page tabs and a fixed number of
/// rows of text. It shows what it is given and decides nothing.
/// </summary>
internal sealed class ConsoleView
{
    public const float FONT_SIZE = 24;
    public const float ROW_WIDTH = WIDTH - (2 * MARGIN);

    private const float WIDTH = 720;
    private const float HEIGHT = 1280;
    private const float BAR_HEIGHT = 72;
    private const float MARGIN = 12;

    private readonly List<ConsoleRowView> _rows = [];
    private readonly Node _canvas;
    private readonly Node _area;
    private float _laidOutFor = float.NaN;
    private readonly Image _logTab;
    private readonly Image _analyticsTab;

    /// <summary>Builds the nodes under <paramref name="parent"/>, hidden; a click on a tab asks for its page.</summary>
    public ConsoleView(Node parent, Action<CDeveloperConsole.ConsolePage> tabClicked)
    {
        _canvas = new Node("ConsoleCanvas", parent);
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
        _logTab = TabButton(bar.Node, "Log", 0.47f, () => tabClicked(CDeveloperConsole.ConsolePage.Log));
        _analyticsTab = TabButton(bar.Node, "Analytics", 0.73f, () => tabClicked(CDeveloperConsole.ConsolePage.Analytics));

        _area = Rect(new Node("Rows", _canvas), Vector2.Zero, Vector2.One, new Vector2(-2 * MARGIN, -BAR_HEIGHT - (2 * MARGIN)), new Vector2(0, -BAR_HEIGHT / 2)).Node;
        FitTextSize();
        _canvas.SetActive(false);
    }

    /// <summary>The rows' text size: the console's own, at the player's text size.</summary>
    public static float ScaledFontSize => FONT_SIZE * UiSystem.TextScale;

    /// <summary>
    /// Lays the rows out again when the player's text size has changed since they were laid out, so that larger
    /// rows neither overlap nor run past the screen; true when it did.
    /// </summary>
    public bool FitTextSize()
    {
        var scale = UiSystem.TextScale;
        if (scale == _laidOutFor)
        {
            return false;
        }
        _laidOutFor = scale;
        foreach (var child in _area.Children.ToList())
        {
            child.Destroy();
        }
        _rows.Clear();
        var height = ScaledFontSize * TextLayout.LineHeight;
        var count = (int)((HEIGHT - BAR_HEIGHT - (2 * MARGIN)) / height);
        for (var i = 0; i < count; i++)
        {
            var row = Rect(new Node("Row" + i, _area), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, height), new Vector2(0, -((i + 0.5f) * height)));
            var layout = row.Node.AddComponent<HorizontalLayoutGroup>();
            layout.ChildAlignment = Alignment.MiddleLeft;
            _rows.Add(new ConsoleRowView(row.Node));
        }
        return true;
    }

    public bool IsShown => _canvas.ActiveSelf;

    /// <summary>How many rows fit on the screen.</summary>
    public int RowCount => _rows.Count;

    /// <summary>The rows on screen now, top to bottom, as text.</summary>
    public IEnumerable<string> VisibleRows => _rows.Where(r => r.IsUsed).Select(r => r.Text);

    public void SetShown(bool shown) => _canvas.SetActive(shown);

    public void MarkTab(CDeveloperConsole.ConsolePage page)
    {
        _analyticsTab.Color = page == CDeveloperConsole.ConsolePage.Analytics ? ConsolePalette.ActiveTab : ConsolePalette.Tab;
        _logTab.Color = page == CDeveloperConsole.ConsolePage.Log ? ConsolePalette.ActiveTab : ConsolePalette.Tab;
    }

    /// <summary>Shows <paramref name="rows"/> from index <paramref name="first"/> on; the screen's rows past their end stay empty.</summary>
    public void ShowRows(IReadOnlyList<ConsoleLine> rows, int first)
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = first + i;
            _rows[i].Show(index < rows.Count ? rows[index] : null, FONT_SIZE);
        }
    }

    private static Image TabButton(Node bar, string text, float left, Action clicked)
    {
        var rect = Rect(new Node(text + "Tab", bar), new Vector2(left, 0.15f), new Vector2(left + 0.24f, 0.85f), Vector2.Zero, Vector2.Zero);
        var image = rect.Node.AddComponent<Image>();
        image.CornerRadius = 8;
        image.OutlineColor = ConsolePalette.Detail;
        image.OutlineWidth = 2;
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
}
