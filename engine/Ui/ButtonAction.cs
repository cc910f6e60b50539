using Engine.Scenes;

namespace Engine.Ui;

/// <summary>
/// A component that acts when its button is clicked: the button on its own node unless <see cref="FindButton"/>
/// says otherwise.
/// </summary>
/// <remarks>
/// It subscribes on creation rather than on the first frame: a button on a screen that starts hidden gets its
/// first frame only once the screen shows, one frame too late for a click.
/// </remarks>
public abstract class ButtonAction : Component
{
    private Button? _button;

    protected virtual Button? FindButton() => GetComponent<Button>();

    protected abstract void OnClicked();

    protected internal override void Awake()
    {
        _button = FindButton();
        if (_button is not null)
        {
            _button.Clicked += OnClicked;
        }
    }

    protected internal override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= OnClicked;
        }
    }
}
