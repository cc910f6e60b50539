using Engine.Scenes;
using Ostrel.GameState.GameStateSystem;

namespace Ostrel.Input.BoardInput;

/// <summary>
/// Makes one throw button per board column under its own node, whose horizontal layout shows them in column
/// order. It reads the level from the game state, so the level builder must be created before it.
/// </summary>
public class CThrowingButtonCreator : Component
{
    public CThrowingButton? Button;

    protected override void Awake()
    {
        var level = GameStateData.InLevelState;
        var thrower = level.Thrower;
        var board = level.LevelBoard ?? throw new InvalidOperationException("No level board is published; the level builder must be created first.");
        var template = Button ?? throw new InvalidOperationException($"{nameof(CThrowingButtonCreator)} on {Node.Name} has no button template.");
        for (var i = 0; i < board.GetBounds().x; i++)
        {
            var copy = Node.Instantiate(template, Node);
            copy.ElementThrower = thrower;
            copy.ColumnIndex = i;
        }
    }

    /// <summary>Points the buttons at the level's thrower again, after it was replaced (an undo rebuilt the level).</summary>
    public void OnThrowerReplaced()
    {
        var thrower = GameStateData.InLevelState.Thrower;
        foreach (var child in Node.Children)
        {
            if (child.GetComponent<CThrowingButton>() is { } button)
            {
                button.ElementThrower = thrower;
            }
        }
    }
}
