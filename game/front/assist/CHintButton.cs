namespace Ostrel.Assist;

/// <summary>The hint button (and H): lights the column the solver's best line throws into next.</summary>
public sealed class CHintButton : AAssistButton
{
    protected override int Cost => Assist.HintCost;

    protected override bool Available => Assist.CanHint;

    // Does nothing when the help cannot be given or the coins are too few.
    protected override void OnClicked() => Assist.RequestHint();

    protected override string? State() => Assist.Hint switch
    {
        CLevelAssist.HintStatus.THINKING => "Thinking...",
        CLevelAssist.HintStatus.NO_WIN => "No win left",
        CLevelAssist.HintStatus.NOT_FOUND => "No hint found",
        _ => null,
    };
}
