using Engine;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.Meta;
using Engine.Ui.Drawing;
using Engine.Text;

namespace Ostrel.Assist;

/// <summary>
/// A button that pays coins for help from <see cref="CLevelAssist"/> when clicked. Its label always shows the
/// price with its state: "30 coins" while it can be paid, greyed while the help cannot be given, and "need 30"
/// when the coins are too few (a click then does nothing); the button looks disabled while the help cannot
/// be given.
/// </summary>
public abstract class AAssistButton : ButtonAction
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private CLevelAssist? _assist;
    [SerializeField] private Label? _costLabel;
    [SerializeField] private Color _costColor = new(0xFF, 0xD1, 0x66);
    [SerializeField] private Color _refusedColor = new(0xFF, 0xB4, 0xA8);
    [SerializeField] private Color _greyedColor = new(0xB8, 0xC4, 0xD8);
#pragma warning restore CS0649

    // What the label was last written from: filling a text's placeholders every frame would allocate every frame.
    private (bool Refused, int Cost, string? State, int Revision)? _shown;

    protected CLevelAssist Assist => _assist ?? throw new InvalidOperationException($"{GetType().Name} on {Node.Name} has no _assist.");

    protected abstract int Cost { get; }

    protected abstract bool Available { get; }

    protected override void Awake()
    {
        base.Awake();
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"{GetType().Name} on {Node.Name} needs a Button.");
        button.InteractableWhen = () => Available;
    }

    protected override void LateUpdate()
    {
        if (_costLabel is null)
        {
            return;
        }
        var refused = LevelProgress.SoftCoins < Cost;
        var state = refused ? null : State();
        var shown = (refused, Cost, state, Texts.Revision);
        if (_shown != shown)
        {
            _shown = shown;
            _costLabel.Text = refused ? Texts.Format("assist.need", ("count", Cost)) : state ?? Texts.Format("assist.cost", ("count", Cost));
        }
        _costLabel.Color = refused ? _refusedColor : Available ? _costColor : _greyedColor;
    }

    /// <summary>A word on the help under way (from the string table), shown in place of the cost; null for none.</summary>
    protected virtual string? State() => null;
}
