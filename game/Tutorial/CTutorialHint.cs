using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Ostrel.GameState.GameStateSystem;
using Ostrel.Input;
using Ostrel.Levels;
using Ostrel.Logging;
using Ostrel.Meta;

namespace Ostrel.Tutorial;

/// <summary>
/// The first play of a teaching level (one with an entry in <see cref="TutorialHints"/>) shows its hint: a
/// marker on the column to throw at and one line. It goes at the first throw or at a click on its button,
/// and is not shown again once shown, whether or not the level was won.
/// </summary>
public sealed class CTutorialHint : Component
{
    /// <summary>The start of the line logged when a hint shows.</summary>
    public const string SHOWN_PREFIX = "Tutorial hint shown on level ";

    /// <summary>The start of the line logged when a level with a hint starts and its hint was shown before.</summary>
    public const string SEEN_PREFIX = "Tutorial hint seen before on level ";

    /// <summary>The start of the line logged when a shown hint goes.</summary>
    public const string PUT_AWAY_PREFIX = "Tutorial hint put away on level ";

    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _lanes;
    [SerializeField] private RectTransform? _marker;
    [SerializeField] private Node? _panel;
    [SerializeField] private Label? _text;
    [SerializeField] private Button? _dismiss;
#pragma warning restore CS0649

    private int _throwsAtShow;

    /// <summary>The hint on the screen, or null.</summary>
    public TutorialHint? Shown { get; private set; }

    protected override void Awake()
    {
        _panel?.SetActive(false);
        _marker?.Node.SetActive(false);
        if (_dismiss is not null)
        {
            _dismiss.Clicked += Dismiss;
        }
    }

    protected override void Start()
    {
        // A test play from the editor has no number, and is never a first play of the pack.
        if (PlayedLevel.Current is not { Number: >= 1 } level || TutorialHints.For(level.Number) is not { } hint)
        {
            return;
        }
        if (LevelProgress.HintShown(level.Number))
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{SEEN_PREFIX}{level.Number}"));
            return;
        }
        Shown = hint;
        _throwsAtShow = ThrowsLeft;
        if (_text is not null)
        {
            _text.Text = Texts.Get(hint.Key);
        }
        _panel?.SetActive(true);
        LevelProgress.MarkHintShown(level.Number);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{SHOWN_PREFIX}{level.Number}, column {hint.Column + 1}"));
    }

    protected override void LateUpdate()
    {
        if (Shown is null)
        {
            return;
        }
        if (ThrowsLeft < _throwsAtShow)
        {
            Dismiss();
            return;
        }
        if (_marker is not null && _lanes is not null)
        {
            LaneMarker.Cover(_marker, _lanes, Shown.Column);
        }
    }

    public void Dismiss()
    {
        if (Shown is not null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{PUT_AWAY_PREFIX}{Shown.Level}"));
        }
        Shown = null;
        _panel?.SetActive(false);
        _marker?.Node.SetActive(false);
    }

    private static int ThrowsLeft => GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0;
}
