using Engine.Text;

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
        CLevelAssist.HintStatus.THINKING => Texts.Get("assist.thinking"),
        CLevelAssist.HintStatus.NO_WIN => Texts.Get("assist.no_win"),
        CLevelAssist.HintStatus.NOT_FOUND => Texts.Get("assist.not_found"),
        _ => null,
    };
}
