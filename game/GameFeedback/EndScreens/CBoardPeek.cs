using Engine;
using Engine.Ui;
using Engine.Ui.Drawing;
using Engine.Text;

namespace Ostrel.GameFeedback.EndScreens;

/// <summary>
/// Lets the player look at the final board under the loss screen: its button (or B) hides the panel and the
/// veil over the board, and brings them back. The button stays in sight and says what it will do.
/// </summary>
public sealed class CBoardPeek : ButtonAction
{
    public const string PEEK_KEY = "end.peek";
    public const string BACK_KEY = "end.peek_back";

    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _panel;
    [SerializeField] private Image? _veil;
    [SerializeField] private Label? _label;
#pragma warning restore CS0649

    private Color _veilColor;

    public bool IsPeeking { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _veilColor = _veil?.Color ?? default;
        if (GetComponent<Button>() is { } button)
        {
            button.Shortcut = Engine.Input.Key.B;
        }
        Show();
    }

    protected override void OnClicked()
    {
        IsPeeking = !IsPeeking;
        Show();
    }

    private void Show()
    {
        _panel?.Node.SetActive(!IsPeeking);
        if (_veil is not null)
        {
            _veil.Color = IsPeeking ? _veilColor with { A = 0 } : _veilColor;
        }
        if (_label is not null)
        {
            _label.Text = Texts.Get(IsPeeking ? BACK_KEY : PEEK_KEY);
        }
    }
}
