using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;

namespace Ostrel.Testing;

/// <summary>The line under the board: the level's number and what three stars take (the first levels' hints teach the throw).</summary>
public sealed class CLevelGoal : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private BoardAndThrowerCreatorTest? _levelBuilder;
    [SerializeField] private Label? _label;
    [SerializeField] private string _separator = "  ·  ";
#pragma warning restore CS0649

    protected override void Start()
    {
        if (_levelBuilder is null || _label is null)
        {
            return;
        }
        var level = _levelBuilder.Played;
        var best = level.Stars[^1];
        var name = level.Number >= 1 ? Texts.Format("game.goal_level", ("level", level.Number)) : Texts.Get("game.goal_test");
        _label.Text = string.Join(_separator, name, Texts.Format("game.goal_target", ("count", best)));
    }
}
