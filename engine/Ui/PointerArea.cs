using System.Numerics;
using Engine.Input;
using Engine.Scenes;

namespace Engine.Ui;

/// <summary>
/// A rectangle that reports the pointer itself, for surfaces a button does not fit (a grid to paint on):
/// a press of either button over it (when it is the topmost target there), the moves while that button is
/// held, wherever the pointer goes, and the release; and where the pointer hovers. Positions are in
/// drawing-space units.
/// </summary>
public sealed class PointerArea : Component
{
    public bool Interactable = true;

    public event Action<Vector2, PointerButton>? Pressed;

    /// <summary>Raised in every frame after the press while the button is held, with the pointer where it is.</summary>
    public event Action<Vector2, PointerButton>? Dragged;

    public event Action<Vector2, PointerButton>? Released;

    /// <summary>Where the pointer is over the area while it is the topmost target there; null elsewhere.</summary>
    public Vector2? HoverPoint { get; internal set; }

    internal bool TakesInput => Interactable && !IsDestroyed && Node.ActiveInHierarchy;

    internal void RaisePressed(Vector2 point, PointerButton button) => Raise(Pressed, point, button);

    internal void RaiseDragged(Vector2 point, PointerButton button) => Raise(Dragged, point, button);

    internal void RaiseReleased(Vector2 point, PointerButton button) => Raise(Released, point, button);

    private static void Raise(Action<Vector2, PointerButton>? handlers, Vector2 point, PointerButton button)
    {
        try
        {
            handlers?.Invoke(point, button);
        }
        catch (Exception exception)
        {
            Logging.ConsoleLog.Exception(exception);
        }
    }
}
