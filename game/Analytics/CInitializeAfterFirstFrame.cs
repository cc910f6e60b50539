using Engine;
using Engine.Scenes;
using Engine.Timing;
using Engine.Hosting;

namespace Ostrel.Analytics;

/// <summary>
/// Starts a scene's analytics initializer (set to <see cref="AAnalyticsInitializer.InitializationMoment.MANUAL"/>)
/// in the frame after the scene's first: the module's start-up is most of a first frame's work, and nothing
/// that frame shows needs it, so the first picture reaches the screen without waiting for it.
/// </summary>
public sealed class CInitializeAfterFirstFrame : Component
{
    // Set by scene files.
#pragma warning disable CS0649
    [SerializeField] private AAnalyticsInitializer? _initializer;
#pragma warning restore CS0649

    private long _firstFrame = -1;
    private bool _done;

    protected override void Start() => _firstFrame = Clock.FrameCount;

    protected override void Update()
    {
        if (_done)
        {
            return;
        }
        if (Clock.FrameCount == _firstFrame)
        {
            FrameDemand.RequestNextFrame();
            return;
        }
        // Once only: a start-up still waiting for attribution would take a second call for a second start.
        _done = true;
        Engine.Logging.StartTimeline.Mark("analytics starting");
        _initializer?.Initialize();
        Engine.Logging.StartTimeline.Mark("analytics started");
    }
}
