using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>
/// Says on the defeat screen why the level is lost: out of throws, or, when throws are left, which happens
/// only when the board holds nothing but pieces that are never dealt, that no piece can clear them.
/// </summary>
public class CDefeatReason : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Label? _titleLabel;
    [SerializeField] private Label? _reasonLabel;
#pragma warning restore CS0649

    protected override void Start() => ShowReason();

    protected override void LateUpdate() => ShowReason();

    private void ShowReason()
    {
        var nothingToDeal = (GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0) > 0;
        if (_titleLabel is not null)
        {
            _titleLabel.Text = Texts.Get(nothingToDeal ? "end.stuck_title" : "end.lost_title");
        }
        if (_reasonLabel is not null)
        {
            _reasonLabel.Text = Texts.Get(nothingToDeal ? "end.stuck_subtitle" : "end.lost_subtitle");
        }
    }
}
