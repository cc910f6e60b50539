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

    protected override void Awake() => _label = GetComponent<Label>();

    protected override void LateUpdate()
    {
        if (_label is not null)
        {
            _label.Text = Texts.Number(LevelProgress.SoftCoins);
        }
    }
}
