using Engine.Scenes;
using Ostrel.GameCore.BoardCore.BoardElement;

namespace Ostrel.GameFeedback.BoardFeedback;

/// <summary>The view of one board element; the board view and the queue preview set the element it shows.</summary>
public class CElementFeedbackHandler : Component
{
    // Written directly by the views that make this one; the element belongs to the board or the queue.
    internal ABoardElement? _elementListening;

    public ABoardElement? ElementListening => _elementListening;

    public void SetElementListening(ABoardElement element) => _elementListening = element;

    public void PlayFallingAnimation()
    {
    }

    public void PlayBreakAnimation()
    {
    }

    public void PlayMatchAnimation()
    {
    }
}
