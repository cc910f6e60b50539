using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.Timing;
using Engine.Tweening;
using Engine.Ui;
using Ostrel.GameFeedback.Menus;

namespace Ostrel.GameFeedback.Motion;

/// <summary>
/// Fades its node in and slides a panel of it into place each time the node is shown: put it on a screen
/// that starts hidden (an end screen). The screen is drawn invisible in the frame it is shown, then comes in.
/// </summary>
public class CShowMotion : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private RectTransform? _panel;
    [SerializeField] private Vector2 _slideFrom = new(0, -160);
    [SerializeField] private float _seconds = 0.35f;
#pragma warning restore CS0649

    private Opacity? _fade;
    private Tween? _tween;
    private long _lastFrameShown = -2;

    protected override void Awake()
    {
        _fade = GetComponent<Opacity>() ?? Node.AddComponent<Opacity>();
        ShowStart();
    }

    protected override void Start() => Play();

    // Runs in the frame the node is shown again, before it is drawn: LateUpdate comes after the routines that show screens.
    protected override void LateUpdate()
    {
        if (_lastFrameShown != Clock.FrameCount - 1 && _lastFrameShown != Clock.FrameCount && _tween is not null)
        {
            Play();
        }
        _lastFrameShown = Clock.FrameCount;
    }

    private void Play()
    {
        _tween?.Stop();
        ShowStart();
        _lastFrameShown = Clock.FrameCount;
        // With reduced motion the screen only fades in, in place, and shortly.
        var still = ReadingSettings.ReduceMotion;
        var slide = still ? Vector2.Zero : _slideFrom;
        _tween = Tweens.Run(this, still ? ReadingSettings.FADE_SECONDS : _seconds, Ease.OutCubic, p =>
        {
            _fade!.Alpha = p;
            if (_panel is not null)
            {
                _panel.Translation = slide * (1 - p);
            }
        });
    }

    private void ShowStart()
    {
        _fade!.Alpha = 0;
        if (_panel is not null)
        {
            _panel.Translation = ReadingSettings.ReduceMotion ? Vector2.Zero : _slideFrom;
        }
    }
}
