using Engine;
using QModules.Analytics;

namespace Ostrel.Analytics.QuorvaneAdapters;

/// <summary>
/// Starts the analytics module and registers the game's tracker. Analytics counts as initialised only when
/// the module's whole start-up, with its wait for install attribution, has completed.
/// </summary>
public sealed class QuorvAnaliticsInitializator : AAnalyticsInitializer
{
    [SerializeField]
    private QuorvAnalyticsTracker? _trackerToUse = null;

    protected override bool InitializationOperations()
    {
        // The tracker first: on a returning start the module's start-up may complete inside the call below,
        // and the events held until then go to the tracker at once.
        AnalyticsService.EventTracker = _trackerToUse;
        // Nobody waits for it; its first step runs inside this call.
        _ = DelayedInitialization();
        return false;
    }

    private static async Task DelayedInitialization()
    {
        // Never fails: the module logs its own failures. Resumes on the main thread.
        await AnalyticsModule.Initialize(null);
        AnalyticsService.IsInitialized = AnalyticsModule.isInitialized;
    }
}
