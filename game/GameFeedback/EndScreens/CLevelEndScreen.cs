using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.Text;
using Engine.Tweening;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.Assist;
using Ostrel.Audio;
using Ostrel.Daily;
using Ostrel.GameFeedback.Menus;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Levels;
using Ostrel.Logging;
using Ostrel.Meta;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>
/// Fills the end screens of a level: which buttons they offer (the way on through the pack when the player
/// came from the level map, "Play again" otherwise), and once the victory screen shows, the stars of the
/// win drawn, the best kept and the coins earned, after recording the win in the player's progress.
/// </summary>
public sealed class CLevelEndScreen : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _victoryContainer;
    [SerializeField] private List<Node> _mapButtons = [];
    [SerializeField] private List<Node> _playAgainButtons = [];
    [SerializeField] private Node? _nextLevel;
    [SerializeField] private RectTransform? _victoryPanel;
    [SerializeField] private Button? _replay;
    [SerializeField] private List<Image> _stars = [];
    [SerializeField] private Color _starEarned = Color.White;
    [SerializeField] private Color _starMissed = Color.Black;
    [SerializeField] private Label? _resultLabel;
    [SerializeField] private CLevelAssist? _assist;
    [SerializeField] private Label? _throwsLabel;
    [SerializeField] private Label? _cappedLabel;
    [SerializeField] private float _starSeconds = 0.3f;
    [SerializeField] private float _coinSeconds = 0.6f;
#pragma warning restore CS0649

    /// <summary>The start of the line logged at every win of a level of the pack.</summary>
    public const string WON_PREFIX = "Won level ";

    /// <summary>The start of the line logged at every win of a daily puzzle.</summary>
    public const string DAILY_WON_PREFIX = "Won the daily puzzle of ";

    private bool _shown;

    /// <summary>What the shown victory recorded; null before.</summary>
    public WinRecord? Result { get; private set; }

    protected override void Awake()
    {
        var fromMap = PlayedLevel.FromMap;
        foreach (var node in _mapButtons)
        {
            node.SetActive(fromMap);
        }
        foreach (var node in _playAgainButtons)
        {
            node.SetActive(!fromMap);
        }
        if (fromMap && CNextLevelButton.NextLevel is null)
        {
            // After the last level "Replay" is the first button, so Enter takes it.
            _nextLevel?.SetActive(false);
            CloseGap();
            if (_replay is not null)
            {
                _replay.Shortcut = Key.Enter;
            }
        }
    }

    // The panel gives up the room of the missing button, keeping its top where it was, so that no gap is left.
    private void CloseGap()
    {
        if (_nextLevel?.GetComponent<RectTransform>() is { } next && _replay?.GetComponent<RectTransform>() is { } replay)
        {
            GiveUp(next.AnchoredPosition.Y - replay.AnchoredPosition.Y);
        }
    }

    private static float Bottom(RectTransform rect) => rect.AnchoredPosition.Y - (rect.Pivot.Y * rect.SizeDelta.Y);

    // Shortens the panel by room from its bottom: what stands on the bottom moves up, the top stays.
    private void GiveUp(float room)
    {
        if (_victoryPanel is { } panel)
        {
            panel.SizeDelta = panel.SizeDelta with { Y = panel.SizeDelta.Y - room };
            panel.AnchoredPosition = panel.AnchoredPosition with { Y = panel.AnchoredPosition.Y + (room / 2) };
        }
    }

    protected override void LateUpdate()
    {
        if (_shown || _victoryContainer is null || !_victoryContainer.Node.ActiveInHierarchy)
        {
            return;
        }
        _shown = true;
        var level = PlayedLevel.Current;
        var throwsLeft = GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0;
        var earned = level?.StarsFor(throwsLeft) ?? 1;
        var stars = _assist?.CapStars(earned) ?? earned;
        Capped = stars < earned;
        ShowThrows(level, throwsLeft);
        FlyInStars(stars);
        if (DailyPuzzle.Current is { } daily)
        {
            RecordDailyWin(daily, throwsLeft, stars);
            return;
        }
        if (level is not { Number: >= 1 })
        {
            return;
        }
        var result = LevelProgress.RecordWin(level.Number, stars);
        Result = result;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{WON_PREFIX}{level.Number} with {throwsLeft} throws left: {stars} stars (best {result.BestStars}), {result.Coins} coins earned{(Capped ? ", capped by a hint or undo" : "")}"));
        CountUpCoins(result);
    }

    // Another date than today's plays for developers: it shows the stars and earns nothing.
    private void RecordDailyWin(DailyPlay daily, int throwsLeft, int stars)
    {
        var date = DailyLevel.DateText(daily.Date);
        if (!daily.Earns)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{DAILY_WON_PREFIX}{date} with {throwsLeft} throws left: {stars} stars; not today's, so nothing is earned"));
            return;
        }
        var win = DailyStreak.RecordWin(daily.Date, stars);
        Result = new WinRecord(win.Stars, win.BestStars, win.Coins);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{DAILY_WON_PREFIX}{date} with {throwsLeft} throws left: {stars} stars (best {win.BestStars}), {win.Coins} coins earned, streak {win.Streak} (best {DailyStreak.BestStreak})"));
        CountUpCoins(Result.Value);
    }

    /// <summary>True when a hint or undo took stars from the shown win.</summary>
    public bool Capped { get; private set; }

    private void ShowThrows(LevelData? level, int throwsLeft)
    {
        var best = level?.Stars[^1] ?? throwsLeft;
        if (_throwsLabel is not null)
        {
            _throwsLabel.Text = Texts.Format(throwsLeft >= best ? "end.throws_left_best" : "end.throws_left", ("count", throwsLeft), ("best", best));
        }
        if (_cappedLabel is not null)
        {
            _cappedLabel.Node.SetActive(Capped);
            _cappedLabel.Text = Texts.Format("end.capped", ("count", CLevelAssist.MAX_ASSISTED_STARS));
            // Without the capped line its room goes, so that no gap stands above the buttons.
            if (!Capped && _cappedLabel.GetComponent<RectTransform>() is { } capped && _resultLabel?.GetComponent<RectTransform>() is { } result)
            {
                GiveUp(Bottom(result) - Bottom(capped));
            }
        }
    }

    // The earned stars come in one by one, each with its sound; the missed ones are there from the start.
    // With reduced motion they fade in at their size, shortly.
    private void FlyInStars(int stars)
    {
        var still = ReadingSettings.ReduceMotion;
        var seconds = StarSeconds;
        for (var i = 0; i < _stars.Count; i++)
        {
            var star = _stars[i];
            var color = i < stars ? _starEarned : _starMissed;
            star.Color = color;
            if (i >= stars || star.GetComponent<RectTransform>() is not { } rect)
            {
                continue;
            }
            rect.Scale = still ? 1 : 0;
            if (still)
            {
                star.Color = color with { A = 0 };
            }
            var sounded = false;
            var pitch = GameSounds.ClearPitch(i + 1);
            Tweens.Run(this, seconds, Ease.OutCubic, p =>
            {
                if (still)
                {
                    star.Color = color with { A = (byte)MathF.Round(color.A * p) };
                }
                else
                {
                    rect.Scale = p;
                }
                if (!sounded && p > 0)
                {
                    sounded = true;
                    GameAudio.Play(GameAudio.Sounds.Star, pitch);
                }
            }, delay: seconds * (i + 1));
        }
    }

    private float StarSeconds => ReadingSettings.ReduceMotion ? ReadingSettings.FADE_SECONDS : _starSeconds;

    private void CountUpCoins(WinRecord result)
    {
        if (_resultLabel is null)
        {
            return;
        }
        var total = LevelProgress.SoftCoins;
        void Show(int coins) => _resultLabel.Text = Texts.Format("end.result", ("best", result.BestStars), ("count", coins), ("total", total - result.Coins + coins));
        Show(0);
        if (result.Coins > 0)
        {
            var seconds = ReadingSettings.ReduceMotion ? ReadingSettings.FADE_SECONDS : _coinSeconds;
            Tweens.Run(this, seconds, Ease.OutCubic, p => Show((int)MathF.Round(p * result.Coins)), delay: StarSeconds * (_stars.Count + 1));
        }
    }
}
