using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Engine.Text;
using Engine.Ui;
using Engine.Ui.Drawing;
using Ostrel.Audio;
using Ostrel.GameFeedback.Privacy;
using Ostrel.GameState.SaveSystem;
using Ostrel.Meta;

namespace Ostrel.GameFeedback.Menus;

/// <summary>
/// The settings panel: sound and music, each on or off and with a volume in tenths, applied and stored at
/// every press, the language, the next one at every press, and the way to the privacy page. Any scene opens it with <see cref="Open"/>; it lies over everything else until DONE (or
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
    [SerializeField] private Button? _languageButton;
    [SerializeField] private Button? _textSizeButton;
    [SerializeField] private Label? _textSizeText;
    [SerializeField] private Button? _reduceMotionButton;
    [SerializeField] private Label? _reduceMotionText;
    [SerializeField] private Button? _closeButton;
    [SerializeField] private Button? _privacyButton;
#pragma warning restore CS0649

    /// <summary>Opens a new panel as a scene root.</summary>
    public static CSettingsPanel Open() => Node.Instantiate(Templates.Load<CSettingsPanel>(TEMPLATE_PATH));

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
        Wire(_languageButton, LanguageChoice.ChooseNext);
        Wire(_textSizeButton, () =>
        {
            ReadingSettings.NextTextSize();
            Show();
        });
        Wire(_reduceMotionButton, () =>
        {
            ReadingSettings.ReduceMotion = !ReadingSettings.ReduceMotion;
            Show();
        });
        Wire(_closeButton, Close);
        Wire(_privacyButton, static () => CPrivacyPage.Open());
        Texts.Changed += Show;
        Show();
    }

    protected override void OnDestroy() => Texts.Changed -= Show;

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

    private void Step(AudioChannel channel, int steps)
    {
        AudioSettings.StepVolume(channel, steps);
        Show();
    }

    private void Show()
    {
        Show(AudioSettings.Sound, _soundToggle, _soundState, _soundPercent, _soundFill);
        Show(AudioSettings.Music, _musicToggle, _musicState, _musicPercent, _musicFill);
        if (_textSizeText is not null)
        {
            _textSizeText.Text = Texts.Percent(ReadingSettings.TextSizePercent / 100.0);
        }
        ShowSwitch(_reduceMotionButton, _reduceMotionText, ReadingSettings.ReduceMotion);
    }

    // A switch that is off is dark with light text, so that on and off differ by more than a word.
    private static void ShowSwitch(Button? button, Label? text, bool on)
    {
        if (text is not null)
        {
            text.Text = Texts.Get(on ? "settings.on" : "settings.off");
            text.Color = on ? SwitchDark : SwitchLight;
        }
        if (button?.GetComponent<Image>() is { } face)
        {
            face.Color = on ? SwitchLight : SwitchDark;
        }
    }

    private static readonly Color VolumeOn = new(0xF4, 0xD3, 0x5E);
    private static readonly Color VolumeOff = new(0x6A, 0x7A, 0x9A);
    private static readonly Color SwitchLight = new(0x5B, 0xC0, 0xBE);
    private static readonly Color SwitchDark = new(0x0B, 0x13, 0x2B);

    private static void Show(AudioConfig config, Button? toggle, Label? state, Label? percent, RectTransform? fill)
    {
        ShowSwitch(toggle, state, config.Enabled);
        if (percent is not null)
        {
            percent.Text = Texts.Percent(MathF.Round(config.Volume * 10) / 10);
        }
        if (fill is not null)
        {
            fill.AnchorMax = new Vector2(config.Volume, 1);
            fill.Node.SetActive(config.Volume > 0);
            // A channel that is off keeps its level, shown dimmed.
            if (fill.GetComponent<Image>() is { } bar)
            {
                bar.Color = config.Enabled ? VolumeOn : VolumeOff;
            }
        }
    }
}
