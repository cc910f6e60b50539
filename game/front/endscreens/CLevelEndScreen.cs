using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.Assist;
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
    [SerializeField] private Button? _replay;
    [SerializeField] private List<Image> _stars = [];
    [SerializeField] private Color _starEarned = Color.White;
    [SerializeField] private Color _starMissed = Color.Black;
    [SerializeField] private Label? _resultLabel;
    [SerializeField] private CLevelAssist? _assist;
#pragma warning restore CS0649

    /// <summary>The start of the line logged at every win of a level of the pack.</summary>
    public const string WON_PREFIX = "Won level ";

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
            if (_replay is not null)
            {
                _replay.Shortcut = Key.Enter;
            }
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
        var stars = level?.StarsFor(throwsLeft) ?? 1;
        if (_assist is { Assisted: true })
        {
            stars = Math.Min(stars, CLevelAssist.MAX_ASSISTED_STARS);
        }
        for (var i = 0; i < _stars.Count; i++)
        {
            _stars[i].Color = i < stars ? _starEarned : _starMissed;
        }
        if (level is not { Number: >= 1 })
        {
            return;
        }
        var result = LevelProgress.RecordWin(level.Number, stars);
        Result = result;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{WON_PREFIX}{level.Number} with {throwsLeft} throws left: {stars} stars (best {result.BestStars}), {result.Coins} coins earned"));
        if (_resultLabel is not null)
        {
            _resultLabel.Text = Texts.Format("end.result", ("best", result.BestStars), ("count", result.Coins), ("total", LevelProgress.SoftCoins));
        }
    }
}
