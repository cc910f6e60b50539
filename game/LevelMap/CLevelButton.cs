using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;

namespace Ostrel.LevelMap;

/// <summary>One level on the level map: its number, the stars earned, a lock when it cannot be opened yet.</summary>
public sealed class CLevelButton : Component
{
    // Set by the template.
#pragma warning disable CS0649
    [SerializeField] private Label? _number;
    [SerializeField] private List<Image> _stars = [];
    [SerializeField] private Node? _lock;
    [SerializeField] private Image? _face;
    [SerializeField] private Color _starEarned = Color.White;
    [SerializeField] private Color _starMissed = Color.Black;
    [SerializeField] private Color _outline = Color.White;
    [SerializeField] private Color _selectedOutline = Color.White;
    [SerializeField] private Color _lockedNumber = new(0xE0, 0xFB, 0xFC);
#pragma warning restore CS0649

    public int Level { get; private set; }

    public bool Locked { get; private set; }

    public int Stars { get; private set; }

    public bool Current { get; private set; }

    private Color? _numberColor;

    public Button Button => GetComponent<Button>() ?? throw new InvalidOperationException("A level button needs a Button.");

    public void Show(int level, int stars, bool locked, bool current)
    {
        (Level, Stars, Locked, Current) = (level, stars, locked, current);
        if (_number is not null)
        {
            _number.Text = Texts.Number(level);
            // The lock's veil lies under the number, which turns light to stand out from the darkened face.
            _numberColor ??= _number.Color;
            _number.Color = locked ? _lockedNumber : _numberColor.Value;
        }
        for (var i = 0; i < _stars.Count; i++)
        {
            _stars[i].Color = i < stars ? _starEarned : _starMissed;
            _stars[i].Node.SetActive(!locked);
        }
        _lock?.SetActive(locked);
        // A locked level still takes clicks: the map answers them with a shake and which win opens it.
        Select(false);
    }

    /// <summary>The keyboard's mark: a thick outline. The current level keeps a thin one.</summary>
    public void Select(bool selected)
    {
        if (_face is null)
        {
            return;
        }
        _face.OutlineColor = selected ? _selectedOutline : _outline;
        _face.OutlineWidth = selected ? 8 : Current ? 4 : 0;
    }
}
