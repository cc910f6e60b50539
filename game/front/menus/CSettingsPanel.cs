/*
 * Ties the template's buttons to AudioSettings and draws the labels and volume bars from it. The
 * panel keeps no copy of the audio state: a press changes AudioSettings first, then Show reads
 * both channels back, so the display follows the settings. Open instantiates the template, Awake
 * wires the buttons and draws the first state, and Close destroys the node, so each opening makes
 * a new panel.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Engine.Ui;
using Ostrel.Audio;
using Ostrel.GameFeedback.Privacy;
using Ostrel.GameState.SaveSystem;

namespace Ostrel.GameFeedback.Menus;

/// <summary>
/// The settings panel: sound and music, each on or off and with a volume in tenths, applied and stored at
/// every press, and the way to the privacy page. Any scene opens it with <see cref="Open"/>; it lies over everything else until DONE (or
/// Escape) closes it.
/// </summary>
public sealed class CSettingsPanel : Component
{
    public const string TEMPLATE_PATH = "Templates/Menus/SettingsPanel";

    // Set by the template.
#pragma warning disable CS0649
    [SerializeField] private Button? _soundToggle;
    [SerializeField] private Button? _soundDown;
    [SerializeField] private Button? _soundUp;
    [SerializeField] private Label? _soundState;
    [SerializeField] private Label? _soundPercent;
    [SerializeField] private RectTransform? _soundFill;
    [SerializeField] private Button? _musicToggle;
    [SerializeField] private Button? _musicDown;
    [SerializeField] private Button? _musicUp;
    [SerializeField] private Label? _musicState;
    [SerializeField] private Label? _musicPercent;
    [SerializeField] private RectTransform? _musicFill;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private Button? _privacyButton;
#pragma warning restore CS0649

    /// <summary>Opens a new panel as a scene root.</summary>
    public static CSettingsPanel Open() => Node.Instantiate(Templates.Load<CSettingsPanel>(TEMPLATE_PATH));

    /// <summary>
    /// Turns false once the component is destroyed and stays so; a closed panel is not shown again.
    /// </summary>
    public bool IsOpen => !IsDestroyed;

    public void Close() => Node.Destroy();

    protected override void Awake()
    {
        Wire(_soundToggle, () => Toggle(AudioChannel.Sound));
        Wire(_soundDown, () => Step(AudioChannel.Sound, -1));
        Wire(_soundUp, () => Step(AudioChannel.Sound, +1));
        Wire(_musicToggle, () => Toggle(AudioChannel.Music));
        Wire(_musicDown, () => Step(AudioChannel.Music, -1));
        Wire(_musicUp, () => Step(AudioChannel.Music, +1));
        Wire(_closeButton, Close);
        Wire(_privacyButton, static () => CPrivacyPage.Open());
        Show();
    }

    /// <summary>
    /// A control the template leaves unset is skipped, so the rest of the panel still works.
    /// </summary>
    private static void Wire(Button? button, Action clicked)
    {
        if (button is not null)
        {
            button.Clicked += clicked;
        }
    }

    private void Toggle(AudioChannel channel)
    {
        AudioSettings.SetEnabled(channel, !AudioSettings.Of(channel).Enabled);
        Show();
    }

    /// <summary>
    /// The sign of steps gives the direction; no limit is applied here, so the range is up to
    /// AudioSettings.
    /// </summary>
    private void Step(AudioChannel channel, int steps)
    {
        AudioSettings.StepVolume(channel, steps);
        Show();
    }

    private void Show()
    {
        Show(AudioSettings.Sound, _soundState, _soundPercent, _soundFill);
        Show(AudioSettings.Music, _musicState, _musicPercent, _musicFill);
    }

    /// <summary>
    /// A channel that is off still shows its stored volume, because only the state label depends on
    /// Enabled.
    /// </summary>
    private static void Show(AudioConfig config, Label? state, Label? percent, RectTransform? fill)
    {
        if (state is not null)
        {
            state.Text = config.Enabled ? "ON" : "OFF";
        }
        if (percent is not null)
        {
            // Rounded before the cast, which would cut a product just below 70 down to 69.
            percent.Text = ((int)MathF.Round(config.Volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (fill is not null)
        {
            // The right anchor is a fraction of the parent's width: volume 0.3 puts it at 30%. At
            // 0 the bar is hidden, and the next step up shows it again.
            fill.AnchorMax = new Vector2(config.Volume, 1);
            fill.Node.SetActive(config.Volume > 0);
        }
    }
}
