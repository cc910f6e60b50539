namespace Engine.Input;

/// <summary>The pointer's buttons the engine reports: the primary (left) and the secondary (right) one.</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
}
