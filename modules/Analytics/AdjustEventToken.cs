namespace QModules.Analytics;

/// <summary>One event name and the token the Adjust dashboard made for it (six letters and digits).</summary>
public sealed class AdjustEventToken
{
    public string? eventName = "";

    public string? token = "";
}
