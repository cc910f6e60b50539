namespace Sdks.Facebook;

/// <summary>The start options; every one is stated by the caller (nothing is on unless set).</summary>
public sealed record FacebookInitOptions
{
    public string? ClientToken { get; init; }

    public bool Cookie { get; init; }

    public bool Logging { get; init; }

    public bool Status { get; init; }

    public bool Xfbml { get; init; }

    public bool FrictionlessRequests { get; init; }

    public string? AuthResponse { get; init; }

    public string? WebSdkLocale { get; init; }

    /// <summary>Called when the SDK hides or shows the app for its own dialogs; a desktop never does.</summary>
    public Action<bool>? OnHide { get; init; }

    /// <summary>Called on the main thread once the start has completed.</summary>
    public Action? OnInitComplete { get; init; }
}
