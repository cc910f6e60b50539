using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>
/// Says on the defeat screen why the level is lost: out of throws (the labels' own texts), or, when throws
/// are left, which happens only when the board holds nothing but pieces that are never dealt, the other text.
/// </summary>
public class CDefeatReason : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Label? _titleLabel;
    [SerializeField] private Label? _reasonLabel;
    [SerializeField] private string _nothingToDealTitle = "No way to clear";
    [SerializeField] private string _nothingToDeal = "Only Yellow pieces are left: no piece can clear them";
#pragma warning restore CS0649

    private string _outOfThrowsTitle = "";
    private string _outOfThrows = "";

    protected override void Awake()
    {
        _outOfThrowsTitle = _titleLabel?.Text ?? "";
        _outOfThrows = _reasonLabel?.Text ?? "";
    }

    protected override void Start() => ShowReason();

    protected override void LateUpdate() => ShowReason();

    private void ShowReason()
    {
        var nothingToDeal = (GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0) > 0;
        if (_titleLabel is not null)
        {
            _titleLabel.Text = nothingToDeal ? _nothingToDealTitle : _outOfThrowsTitle;
        }
        if (_reasonLabel is not null)
        {
            _reasonLabel.Text = nothingToDeal ? _nothingToDeal : _outOfThrows;
        }
    }
}
