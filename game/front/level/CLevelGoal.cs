using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Ui;

namespace Ostrel.Testing;

/// <summary>The line under the board: the level's number and what three stars take (the first levels' hints teach the throw).</summary>
public sealed class CLevelGoal : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private BoardAndThrowerCreatorTest? _levelBuilder;
    [SerializeField] private Label? _label;
    [SerializeField] private string _level = "Level {0}";
    [SerializeField] private string _testPlay = "Test play";
    [SerializeField] private string _target = "3 stars: {0} throws left";
    [SerializeField] private string _targetOne = "3 stars: 1 throw left";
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
        var name = level.Number >= 1 ? string.Format(CultureInfo.InvariantCulture, _level, level.Number) : _testPlay;
        var target = best == 1 ? _targetOne : string.Format(CultureInfo.InvariantCulture, _target, best);
        _label.Text = string.Join(_separator, name, target);
    }
}
