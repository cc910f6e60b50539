using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>
/// Says on the defeat screen why the level is lost: out of throws (the label's own text), or, when throws
/// are left, which happens only when the board holds nothing but pieces that are never dealt, the other text.
/// </summary>
public class CDefeatReason : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private Label? _reasonLabel;
    [SerializeField] private string _nothingToDeal = "Only stars are left: no piece can clear them";
#pragma warning restore CS0649

    private string _outOfThrows = "";

    protected override void Awake() => _outOfThrows = _reasonLabel?.Text ?? "";

    protected override void Start() => ShowReason();

    protected override void LateUpdate() => ShowReason();

    private void ShowReason()
    {
        if (_reasonLabel is not null)
        {
            var throwsLeft = GameStateData.InLevelState.Thrower?.GetQueue()?.GetRemainingCount() ?? 0;
            _reasonLabel.Text = throwsLeft > 0 ? _nothingToDeal : _outOfThrows;
        }
    }
}
