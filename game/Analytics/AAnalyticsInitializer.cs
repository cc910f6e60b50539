using Engine;
using Engine.Scenes;

namespace Ostrel.Analytics;

/// <summary>Starts analytics at the moment of the scene's start-up that the scene chooses.</summary>
public abstract class AAnalyticsInitializer : Component
{
    public enum InitializationMoment
    {
        AWAKE = 0,
        START = 1,
        MANUAL = 2,
    }

    [SerializeField]
    private InitializationMoment _whenToInitialize = InitializationMoment.AWAKE;

    /// <summary>Does nothing once analytics is initialised; otherwise starts it, and marks it initialised when it is ready at once.</summary>
    public void Initialize()
    {
        if (AnalyticsService.IsInitialized)
        {
            return;
        }
        // The operations may finish the start-up inside this call (nothing left to wait for) and set the flag
        // themselves; their "not ready at once" answer must not clear it again.
        if (InitializationOperations())
        {
            AnalyticsService.IsInitialized = true;
        }
    }

    /// <summary>Starts analytics; true when it is ready at once.</summary>
    protected abstract bool InitializationOperations();

    protected override void Awake()
    {
        if (_whenToInitialize == InitializationMoment.AWAKE)
        {
            Initialize();
        }
    }

    protected override void Start()
    {
        if (_whenToInitialize == InitializationMoment.START)
        {
            Initialize();
        }
    }
}
