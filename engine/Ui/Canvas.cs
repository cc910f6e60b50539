using Engine.Scenes;

namespace Engine.Ui;

/// <summary>
/// The root of a UI tree. Its node fills the drawing space, which has the reference size of the first
/// canvas made (or its landscape size in a wide window): the window host scales that space to fit the window,
/// letterboxed. Canvases draw in order
/// of <see cref="SortOrder"/>, then in the order they were made; later ones draw on top.
/// </summary>
public sealed class Canvas : Component, ICheckedFields
{
    public float ReferenceWidth = 720;
    public float ReferenceHeight = 1280;

    /// <summary>
    /// The width of the drawing space in a window wider than tall, with the same height; 0 keeps the reference
    /// size in every window. Only the first canvas's counts, as it sets the drawing space.
    /// </summary>
    public float LandscapeWidth;
    public int SortOrder;

    /// <summary>When true, a press anywhere on this canvas reaches nothing below it (a popup's canvas).</summary>
    public bool BlocksPointer;

    /// <summary>The order the canvas was made in, which breaks ties of <see cref="SortOrder"/>.</summary>
    internal long Sequence { get; set; }

    public string? FieldProblem() => ReferenceWidth > 0 && ReferenceHeight > 0 && float.IsFinite(ReferenceWidth) && float.IsFinite(ReferenceHeight)
        ? null
        : $"a canvas needs a positive reference size, not {ReferenceWidth} x {ReferenceHeight}";

    protected internal override void Awake() => UiSystem.Register(this);

    protected internal override void OnDestroy() => UiSystem.Unregister(this);
}
