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

    /// <summary>Does nothing once analytics is initialised; otherwise starts it and records whether it is ready at once.</summary>
    public void Initialize()
    {
        if (AnalyticsService.IsInitialized)
        {
            return;
        }
        AnalyticsService.IsInitialized = InitializationOperations();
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
