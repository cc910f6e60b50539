using Engine.Scenes;

namespace QModules.Analytics;

/// <summary>Asks the delivery for a round of sending when the app is paused and when it quits.</summary>
public sealed class AnalyticsDeliveryFlush : Component
{
    internal AnalyticsDelivery? delivery;

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            delivery?.FlushAll();
        }
    }

    protected override void OnApplicationQuit() => delivery?.FlushAll();
}
