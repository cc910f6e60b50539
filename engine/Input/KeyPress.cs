namespace Engine.Input;

/// <summary>A key going down, with the modifier keys held at that moment.</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers);
