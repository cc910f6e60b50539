using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.App.Demo;

/// <summary>The demo scene's counter: every click of the button counts, shows the count and moves the lamp to its next colour.</summary>
public sealed class CDemoClickCounter : Component
{
    // Set from the scene file.
#pragma warning disable CS0649
    [SerializeField] private Button? _button;
    [SerializeField] private Label? _label;
    [SerializeField] private Image? _lamp;
#pragma warning restore CS0649
    [SerializeField] private List<Color> _lampColors = [];
    [SerializeField] private string _format = "Clicks: {0}";

    private int _clicks;

    public int Clicks => _clicks;

    protected override void Awake()
    {
        if (_button is not null)
        {
            _button.Clicked += OnClick;
        }
    }

    protected override void OnDestroy()
    {
        if (_button is not null)
        {
            _button.Clicked -= OnClick;
        }
    }

    private void OnClick()
    {
        _clicks++;
        if (_label is not null)
        {
            _label.Text = string.Format(CultureInfo.InvariantCulture, _format, _clicks);
        }
        if (_lamp is not null && _lampColors.Count > 0)
        {
            _lamp.Color = _lampColors[_clicks % _lampColors.Count];
        }
    }
}
