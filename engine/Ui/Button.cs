using Engine.Input;
using Engine.Logging;
using Engine.Scenes;
using Engine.Ui.Drawing;

namespace Engine.Ui;

/// <summary>
/// A pressable rectangle. A click is a press and a release of the pointer over the button (the topmost
/// one under the pointer), or its <see cref="Shortcut"/> key. It tints its <see cref="Target"/> image (the
/// image on its own node unless set) with the look of its state.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;

    /// <summary>The image whose tint shows the state; the image on the button's node when not set.</summary>
    public Image? Target;

    public Color NormalTint = Color.White;
    public Color HoverTint = new(230, 230, 230);
    public Color PressedTint = new(190, 190, 190);
    public Color DisabledTint = new(160, 160, 160);

    /// <summary>A key that clicks the button too; scene files may name it ("Space", "Enter", "Digit1").</summary>
    public Key Shortcut = Key.None;

    /// <summary>
    /// What must be held with the shortcut: with Control the key clicks only with Ctrl held, without it only
    /// with Ctrl up; Shift, when named, must be held too.
    /// </summary>
    public KeyModifiers ShortcutModifiers = KeyModifiers.None;

    /// <summary>Asked every frame when set: the button is interactable only while it answers true.</summary>
    public Func<bool>? InteractableWhen { get; set; }

    /// <summary>
    /// Raised on every click, in subscription order, after <see cref="UiSystem.ButtonClicked"/>; a handler that
    /// throws is logged and the next one still runs.
    /// </summary>
    public event Action? Clicked;

    /// <summary>Raised when a click or the shortcut reaches the shown button while it is not interactable.</summary>
    public event Action? Refused;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>True when a click would be taken now: interactable, the predicate agrees, the node is active.</summary>
    public bool IsInteractable => Interactable && !IsDestroyed && Node.ActiveInHierarchy && (InteractableWhen?.Invoke() ?? true);

    /// <summary>Clicks the button as the pointer would; false when it is not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable)
        {
            if (!IsDestroyed && Node.ActiveInHierarchy)
            {
                Refused?.Invoke();
            }
            return false;
        }
        UiSystem.RaiseButtonClicked(this);
        if (Clicked is not { } handlers)
        {
            return true;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception exception)
            {
                ConsoleLog.Exception(exception);
            }
        }
        return true;
    }

    protected internal override void Awake() => Target ??= GetComponent<Image>();

    internal bool ShortcutMatches(KeyModifiers held) =>
        (held & KeyModifiers.Control) == (ShortcutModifiers & KeyModifiers.Control)
        && ((ShortcutModifiers & KeyModifiers.Shift) == 0 || (held & KeyModifiers.Shift) != 0);

    internal Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed && IsHovered ? PressedTint : IsHovered ? HoverTint : NormalTint;

    internal void ApplyLook()
    {
        // Looked up again when unset: the image may have been added after the button.
        if ((Target ?? GetComponent<Image>()) is { } image)
        {
            image.Tint = CurrentTint;
        }
    }
}
