using System.Globalization;
using Engine.Input;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.GameCore.BoardThrowingCore;
using Ostrel.Logging;

namespace Ostrel.Input.BoardInput;

/// <summary>
/// Throws the next piece at its column when pressed, unless input is blocked; a blocked press is dropped.
/// Key N (1-9) presses the button of column N - 1, and the button looks disabled while input is blocked.
/// </summary>
public class CThrowingButton : Component
{
    public int ColumnIndex;

    // Runtime state set by the creator; a copy of a button must not copy the thrower.
    [NonSerialized]
    public AElementThrower? ElementThrower;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is null)
        {
            Log.Error($"CThrowingButton with column {ColumnIndex} needs a compenent of type Button. Add it");
        }
    }

    protected override void Start()
    {
        if (_button is null)
        {
            return;
        }
        _button.Clicked += OnClick;
        _button.InteractableWhen = static () => InputCore.InputBlocker.IsInputEnabled();
        if (ColumnIndex is >= 0 and < 9)
        {
            _button.Shortcut = Key.Digit1 + ColumnIndex;
            if (Node.GetComponentInChildren<Label>() is { } keyLabel)
            {
                keyLabel.Text = (ColumnIndex + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= OnClick;
        }
    }

    // A press with no throw left does nothing: the queue would fail for it.
    private void OnClick()
    {
        if (InputCore.InputBlocker.IsInputEnabled() && ElementThrower?.GetQueue()?.GetRemainingCount() > 0)
        {
            ElementThrower?.ThrowElementAtColumn(ColumnIndex);
        }
    }
}
