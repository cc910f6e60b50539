using System.Globalization;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Ostrel.Meta;

namespace Ostrel.Assist;

/// <summary>Shows the player's coins on the label of its node.</summary>
public sealed class CCoinBalance : Component
{
    private Label? _label;
    // The balance and language the label shows: formatted again only when either changes.
    private (long Coins, int Revision)? _shown;

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void LateUpdate()
    {
        var shown = (LevelProgress.SoftCoins, Texts.Revision);
        if (_label is not null && _shown != shown)
        {
            _shown = shown;
            _label.Text = Texts.Number(shown.SoftCoins);
        }
    }
}
