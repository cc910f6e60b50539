namespace QModules.Analytics;

/// <summary>A fixed moment, used to close a session at a time in the past.</summary>
public sealed class CustomTimeProvider(DateTime time) : ITimeProvider
{
    public DateTime time { get; set; } = time;
}
