using Engine.Storage;

namespace QModules.UserConsent;

/// <summary>
/// A source of the platform's advertising identifier. A valid identifier is cached in the preference store
/// and from then on returned without asking the platform again, in this run and in later ones.
/// </summary>
public abstract class AAdvertisingIdentifier
{
    /// <summary>The identifier of a user who cannot be or does not want to be tracked. Never an empty text.</summary>
    public const string INVALID = "00000000-0000-0000-0000-000000000000";

    internal const string PLAYER_PREFS_KEY = "CACHED ADVERTISING IDENTIFIER";

    public abstract bool isTrackingAllowed { get; }

    /// <summary>Completes when any permission request the platform needs is over.</summary>
    public abstract Task RequestTrackingAuthorizationAsync();

    /// <summary>Start on the main thread: the cache is written after the platform's answer, back on it.</summary>
    public async Task<string> GetAsync()
    {
        var cached = Prefs.GetString(PLAYER_PREFS_KEY);
        if (IsValid(cached))
        {
            return cached;
        }

        var identifier = await GetInternal();
        // An invalid answer is stored too; it is not trusted next time, so the platform is asked again.
        // Not flushed here: the host saves the store.
        Prefs.SetString(PLAYER_PREFS_KEY, identifier);
        return identifier;
    }

    protected abstract Task<string> GetInternal();

    protected static bool IsValid(string? value) => !string.IsNullOrWhiteSpace(value) && value != INVALID;
}
