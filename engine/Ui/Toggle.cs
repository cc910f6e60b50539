using Engine.Scenes;

namespace Engine.Ui;

/// <summary>
/// An on/off switch made of the <see cref="Button"/> on its node: every click flips <see cref="IsOn"/>. The
/// <see cref="Mark"/> node (a check mark) is shown exactly while it is on.
/// </summary>
public sealed class Toggle : Component
{
    [SerializeField] private bool _isOn;

    /// <summary>Shown while the toggle is on, hidden while it is off.</summary>
    public Node? Mark;

    private Button? _button;

    /// <summary>Raised when a click or <see cref="IsOn"/> changes the state, with the new state.</summary>
    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }
            SetWithoutNotify(value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Sets the state and the mark, raising nothing: for showing a state that came from elsewhere.</summary>
    public void SetWithoutNotify(bool isOn)
    {
        _isOn = isOn;
        Mark?.SetActive(isOn);
    }

    protected internal override void Awake()
    {
        Mark?.SetActive(_isOn);
        _button = GetComponent<Button>();
        if (_button is null)
        {
            Logging.ConsoleLog.Error($"{nameof(Toggle)} on {Node.Name} needs a {nameof(Button)} on the same node.");
            return;
        }
        _button.Clicked += Flip;
    }

    protected internal override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= Flip;
        }
    }

    private void Flip() => IsOn = !_isOn;
}
