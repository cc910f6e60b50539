namespace Sdks.Adjust;

/// <summary>What <see cref="AdjustSdk.Start"/> needs; an empty or missing app token is accepted as given.</summary>
public sealed class AdjustConfig(string? appToken, AdjustEnvironment environment, bool allowSuppressLogLevel = false)
{
    public const string DefaultAttributionNodeName = "Adjust";

    public string AppToken { get; } = appToken ?? string.Empty;

    public AdjustEnvironment Environment { get; } = environment;

    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;

    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;

    /// <summary>Suppress is honoured only when the configuration allows it; otherwise it counts as Assert.</summary>
    public AdjustLogLevel EffectiveLogLevel =>
        LogLevel == AdjustLogLevel.Suppress && !AllowSuppressLogLevel ? AdjustLogLevel.Assert : LogLevel;

    public bool SendInBackground { get; set; }

    public bool EventBufferingEnabled { get; set; }

    public string? UrlStrategy { get; set; }

    /// <summary>Attributions carry cost type, amount and currency only when this is set.</summary>
    public bool NeedsCost { get; set; }

    /// <summary>Called once per attribution change, on a worker thread.</summary>
    public Action<AdjustAttribution>? AttributionCallback { get; private set; }

    /// <summary>The name of the scene node that carries the SDK's component.</summary>
    public string AttributionNodeName { get; private set; } = DefaultAttributionNodeName;

    public void SetAttributionCallback(Action<AdjustAttribution> callback, string nodeName = DefaultAttributionNodeName)
    {
        ArgumentNullException.ThrowIfNull(callback);
        AttributionCallback = callback;
        AttributionNodeName = nodeName ?? DefaultAttributionNodeName;
    }
}
