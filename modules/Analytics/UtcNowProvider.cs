using Engine.Timing;

namespace QModules.Analytics;

/// <summary>The current UTC time, read afresh at every access.</summary>
public sealed class UtcNowProvider : ITimeProvider
{
    public static readonly UtcNowProvider instance = new();

    private UtcNowProvider()
    {
    }

    public DateTime time => Clock.UtcNow;
}
