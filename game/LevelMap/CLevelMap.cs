using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Text;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.GameFeedback.Menus;
using Ostrel.Levels;
using Ostrel.Logging;
using Ostrel.Meta;

namespace Ostrel.LevelMap;

/// <summary>
/// The level map: the pack's levels as buttons, a page at a time, with the stars earned, the locked ones shut
/// and the newest open one outlined, on whose page it opens; the arrow keys move a mark (across pages at the
/// edges), Home and End go to the first and last level, Page Up and Page Down turn the page, and Enter opens
/// the marked level; Up from the first page's top row takes the mark to Settings, the Daily tile and Quit. Opening a level plays it in the game scene; a locked one shakes and says which win opens
/// it. Escape or Quit asks once, then quits the app.
/// </summary>
public sealed class CLevelMap : Component
{
    public const string GAME_SCENE = "Scenes/Game";

    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _grid;
    [SerializeField] private CLevelButton? _buttonTemplate;
    [SerializeField] private int _columns = 4;
    [SerializeField] private int _rows = 5;
    [SerializeField] private int _landscapeColumns = 8;
    [SerializeField] private Vector2 _cell;
    [SerializeField] private Label? _pageLabel;
    [SerializeField] private Label? _coinsLabel;
    [SerializeField] private Label? _noticeLabel;
    [SerializeField] private Button? _previousPage;
    [SerializeField] private Button? _nextPage;
    [SerializeField] private Button? _quit;
    [SerializeField] private Button? _settings;
    [SerializeField] private Button? _daily;
    [SerializeField] private Color _markColor = Color.White;
    [SerializeField] private Label? _statusLabel;
    [SerializeField] private float _shakeSeconds = 0.4f;
    [SerializeField] private float _shakeWidth = 14f;
#pragma warning restore CS0649

    /// <summary>The start of the line logged when a locked level is clicked.</summary>
    public const string LOCKED_PREFIX = "Locked level ";

    /// <summary>The line logged when the player quits from the map.</summary>
    public const string QUIT_LINE = "Quit from the level map";

    /// <summary>The line logged when the first Escape or Quit asks to confirm.</summary>
    public const string QUIT_ASKED_LINE = "Quitting from the level map asked to confirm";

    private readonly List<CLevelButton> _buttons = [];
    private int _page;
    private int _selected = 1;
    private bool _quitAsked;
    private bool _laidOutLandscape;
    private MapHeaderMark? _header;

    public int Page => _page;

    public int PageCount => Math.Max(1, (LevelPack.Count + PerPage - 1) / PerPage);

    /// <summary>The level the keyboard's mark is on, or was on before it went to the top row.</summary>
    public int Selected => _selected;

    /// <summary>The top row's button the keyboard's mark is on; null while it is on the levels.</summary>
    public Button? MarkedButton => _header?.Marked;

    public IReadOnlyList<CLevelButton> Buttons => _buttons;

    private int PerPage => Math.Max(1, Columns * _rows);

    // A wide window shows more levels a page, in more columns.
    private int Columns => UiSystem.IsLandscape ? _landscapeColumns : _columns;

    protected override void Awake()
    {
        _selected = LevelProgress.NewestOpen;
        _page = (_selected - 1) / PerPage;
        if (_noticeLabel is not null)
        {
            _noticeLabel.Node.SetActive(LevelProgress.KeptAsideAs is not null || Ostrel.Audio.AudioSettings.KeptAsideAs is not null);
        }
        Texts.Changed += ShowTexts;
        if (_previousPage is not null)
        {
            _previousPage.Clicked += () => ShowPage(_page - 1, _selected - PerPage);
        }
        if (_nextPage is not null)
        {
            _nextPage.Clicked += () => ShowPage(_page + 1, _selected + PerPage);
        }
        if (_quit is not null)
        {
            _quit.Clicked += AskQuit;
        }
        _header = new MapHeaderMark(_settings, _daily, _quit, _markColor);
        ShowPage(_page, _selected);
    }

    protected override void OnDestroy() => Texts.Changed -= ShowTexts;

    // The texts this component writes itself; the labels with a key take theirs from the table.
    private void ShowTexts()
    {
        if (_coinsLabel is not null)
        {
            _coinsLabel.Text = Texts.Format("map.coins", ("count", LevelProgress.SoftCoins));
        }
        if (_noticeLabel is not null)
        {
            var save = LevelProgress.KeptAsideAs;
            var settings = Ostrel.Audio.AudioSettings.KeptAsideAs;
            // One line across the map: with both, the keys are left to the log.
            _noticeLabel.Text = (save, settings) switch
            {
                (not null, not null) => Texts.Get("map.unreadable_both"),
                (not null, null) => Texts.Format("map.unreadable", ("key", save)),
                _ => Texts.Format("map.unreadable_settings", ("key", settings ?? "")),
            };
        }
        if (_pageLabel is not null)
        {
            _pageLabel.Text = Texts.Format("map.page", ("page", _page + 1), ("pages", PageCount));
        }
    }

    /// <summary>The first call asks to confirm; the next one quits the app.</summary>
    public void AskQuit()
    {
        if (_quitAsked)
        {
            Log.Info(QUIT_LINE);
            AppLifecycle.RequestQuit();
            return;
        }
        _quitAsked = true;
        Log.Info(QUIT_ASKED_LINE);
        if (_statusLabel is not null)
        {
            _statusLabel.Text = Texts.Get("map.confirm_quit");
        }
    }

    protected override void Update()
    {
        if (_laidOutLandscape != UiSystem.IsLandscape)
        {
            Relayout();
        }
        // A popup over the map (the settings, the consent questions) takes the keys.
        if (!UiSystem.KeysReach(Node))
        {
            return;
        }
        // Every press counts, in order: five quick Rights move the mark five levels.
        foreach (var press in InputState.KeysPressed)
        {
            switch (press.Key)
            {
                case Key.Escape:
                    AskQuit();
                    return;
                case Key.Enter when _header?.Marked is { } marked:
                    marked.Click();
                    return;
                case Key.Enter:
                    Open(_selected);
                    return;
                case Key.Home or Key.End:
                    _header?.Leave();
                    var end = press.Key == Key.Home ? 1 : LevelPack.Count;
                    ShowPage((end - 1) / PerPage, end);
                    continue;
                case Key.PageUp or Key.PageDown:
                    _header?.Leave();
                    var pages = press.Key == Key.PageUp ? -1 : 1;
                    ShowPage(_page + pages, _selected + (pages * PerPage));
                    continue;
            }
            if (_header?.Marked is not null)
            {
                if (!_header.Move(press.Key))
                {
                    ShowPage(_page, _selected);
                }
                continue;
            }
            var step = press.Key switch
            {
                Key.Left => -1,
                Key.Right => 1,
                Key.Up => -Columns,
                Key.Down => Columns,
                _ => 0,
            };
            if (press.Key == Key.Up && _page == 0 && _selected <= Columns && _header!.Enter())
            {
                ShowPage(_page, _selected);
                continue;
            }
            if (step != 0)
            {
                var target = Math.Clamp(_selected + step, 1, LevelPack.Count);
                ShowPage((target - 1) / PerPage, target);
            }
        }
    }

    /// <summary>Plays <paramref name="level"/> if it is unlocked; a locked level stays shut.</summary>
    public bool Open(int level)
    {
        if (!LevelProgress.IsUnlocked(level))
        {
            if (LevelPack.Exists(level))
            {
                Refuse(level);
            }
            return false;
        }
        PlayedLevel.Current = LevelPack.Get(level);
        PlayedLevel.FromMap = true;
        LevelProgress.Opened(level);
        Scene.Load(GAME_SCENE);
        return true;
    }

    // A locked level shakes (with reduced motion it only says so) and says which win opens it.
    private void Refuse(int level)
    {
        if (_statusLabel is not null)
        {
            _statusLabel.Text = Texts.Format("map.locked_status", ("won", level - 1), ("level", level));
        }
        // The log stays in English, whatever the player reads.
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{LOCKED_PREFIX}{level}: Win level {level - 1} to open level {level}"));
        if (!ReadingSettings.ReduceMotion && _buttons.Find(b => b.Level == level)?.GetComponent<RectTransform>() is { } rect)
        {
            Tweens.Run(this, _shakeSeconds, Ease.Linear, p => rect.Translation = new Vector2(_shakeWidth * (1 - p) * MathF.Sin(p * MathF.PI * 6), 0));
        }
    }

    // The window turned: the page holds another number of levels, so the buttons are made again.
    private void Relayout()
    {
        _page = -1;
        ShowPage((_selected - 1) / PerPage, _selected);
    }

    private void ShowPage(int page, int selected)
    {
        page = Math.Clamp(page, 0, PageCount - 1);
        var first = (page * PerPage) + 1;
        var last = Math.Min(LevelPack.Count, first + PerPage - 1);
        _selected = Math.Clamp(selected, first, last);
        if (page == _page && _buttons.Count > 0)
        {
            foreach (var shown in _buttons)
            {
                shown.Select(shown.Level == _selected && MarkedButton is null);
            }
            return;
        }
        _page = page;
        _laidOutLandscape = UiSystem.IsLandscape;
        var grid = _grid ?? throw new InvalidOperationException("The level map has no grid.");
        var template = _buttonTemplate ?? throw new InvalidOperationException("The level map has no button template.");
        foreach (var button in _buttons)
        {
            button.Node.Destroy();
        }
        _buttons.Clear();
        for (var level = first; level <= last; level++)
        {
            var button = Node.Instantiate(template, grid.Node);
            var slot = level - first;
            var rect = button.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.AnchoredPosition = new Vector2(_cell.X * ((slot % Columns) + 0.5f), -_cell.Y * ((slot / Columns) + 0.5f));
            button.Show(level, LevelProgress.StarsOf(level), !LevelProgress.IsUnlocked(level), level == LevelProgress.NewestOpen);
            button.Select(level == _selected && MarkedButton is null);
            var opened = level;
            button.Button.Clicked += () => Open(opened);
            _buttons.Add(button);
        }
        ShowTexts();
        if (_previousPage is not null)
        {
            _previousPage.Interactable = _page > 0;
        }
        if (_nextPage is not null)
        {
            _nextPage.Interactable = _page < PageCount - 1;
        }
    }
}
