using Microsoft.Extensions.Time.Testing;
using Sdks.Adjust;

namespace Tests.Shared.StandIns;

internal static class AttributionArrival
{
    /// <summary>Moves the fake clock past the Adjust stand-in's delay and waits until its first-install attribution has reached the SDK's callback.</summary>
    public static void Let(FakeTimeProvider time)
    {
        time.Advance(AdjustSdk.AttributionDelay);
        Assert.True(AdjustSdk.AttributionDelivery.Wait(TimeSpan.FromSeconds(10)), "the attribution never reached the SDK's callback");
    }
}
