using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.Input;

namespace Ostrel.Assist;

/// <summary>Lights the column of the hint shown: its marker covers that column's lane, and hides without a hint.</summary>
public sealed class CHintColumn : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private CLevelAssist? _assist;
    [SerializeField] private RectTransform? _lanes;
    [SerializeField] private RectTransform? _marker;
#pragma warning restore CS0649

    protected override void LateUpdate()
    {
        if (_assist is null || _lanes is null || _marker is null)
        {
            return;
        }
        LaneMarker.Cover(_marker, _lanes, _assist.HintColumn);
    }
}
