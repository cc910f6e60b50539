namespace Ostrel.Assist;

/// <summary>The undo button (and Ctrl+Z): takes back the last throw and its cascade.</summary>
public sealed class CUndoButton : AAssistButton
{
    protected override int Cost => Assist.UndoCost;

    protected override bool Available => Assist.CanUndo;

    // Does nothing when the help cannot be given or the coins are too few.
    protected override void OnClicked() => Assist.Undo();
}
