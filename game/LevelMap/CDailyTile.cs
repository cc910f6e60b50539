using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.Daily;
using Ostrel.Logging;

namespace Ostrel.LevelMap;

/// <summary>
/// The map's Daily tile: today's stars and the streak; a click plays today's puzzle. The puzzle is made
/// ahead while the map shows, and a click before it is ready opens it once it is.
/// </summary>
public sealed class CDailyTile : ButtonAction
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private List<Image> _stars = [];
    [SerializeField] private Color _starEarned = Color.White;
    [SerializeField] private Color _starMissed = Color.Black;
    [SerializeField] private Label? _streakLabel;
#pragma warning restore CS0649

    /// <summary>The start of the line logged when the tile opens a puzzle.</summary>
    public const string OPENED_PREFIX = "Opened the daily puzzle of ";

    private DateOnly _today;
    private bool _waiting;

    public int Stars { get; private set; }

    public int Streak { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _today = DailyPuzzle.Today;
        Stars = DailyStreak.StarsOn(_today);
        Streak = DailyStreak.StreakOn(_today);
        for (var i = 0; i < _stars.Count; i++)
        {
            _stars[i].Color = i < Stars ? _starEarned : _starMissed;
        }
        Texts.Changed += ShowText;
        ShowText();
        DailyPuzzle.Prepare(_today);
    }

    protected override void OnDestroy()
    {
        Texts.Changed -= ShowText;
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (_waiting && DailyPuzzle.IsReady(_today))
        {
            _waiting = false;
            Open();
        }
    }

    protected override void OnClicked()
    {
        if (DailyPuzzle.IsReady(_today))
        {
            Open();
            return;
        }
        _waiting = true;
        ShowText();
    }

    private void Open()
    {
        try
        {
            DailyPuzzle.Open(_today);
        }
        catch (Exception exception) when (exception is SceneFileException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"The daily puzzle cannot be opened: {exception.Message}");
            return;
        }
        Log.Info(OPENED_PREFIX + DailyLevel.DateText(_today));
        Scene.Load(CLevelMap.GAME_SCENE);
    }

    private void ShowText()
    {
        if (_streakLabel is not null)
        {
            _streakLabel.Text = _waiting
                ? Texts.Get("map.daily_making")
                : Texts.Format("map.daily_streak", ("streak", Streak), ("best", DailyStreak.BestStreak));
        }
    }
}
