using Engine.Logging;
using Engine.Threading;

namespace Sdks.Facebook;

/// <summary>
/// Desktop stand-in of the Facebook SDK: its two settings switches and its start. A desktop has nothing to
/// start, so the stand-in records what it was given (for tests and the developer console) and completes the
/// start on the main thread.
/// </summary>
public static class FacebookSdk
{
    private const string LogPrefix = "[Facebook] ";

    private static readonly Lock s_lock = new();
    private static string? s_appId;
    private static FacebookInitOptions? s_options;

    /// <summary>Automatic logging of app events.</summary>
    public static bool AutoLogAppEventsEnabled { get; set; }

    /// <summary>Whether the advertiser identifier may be collected.</summary>
    public static bool AdvertiserIdCollectionEnabled { get; set; }

    public static bool IsInitialized => Volatile.Read(ref s_options) is not null;

    public static string? AppId => Volatile.Read(ref s_appId);

    public static FacebookInitOptions? Options => Volatile.Read(ref s_options);

    /// <summary>Starts the SDK once; a second start is ignored. An empty app id is accepted as given.</summary>
    public static void Init(string? appId, FacebookInitOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (s_lock)
        {
            if (s_options is not null)
            {
                ConsoleLog.Warning(LogPrefix + "Init called again; ignored.");
                return;
            }
            s_appId = appId ?? string.Empty;
            s_options = options;
        }
        if (string.IsNullOrWhiteSpace(appId))
        {
            ConsoleLog.Warning(LogPrefix + "Started with an empty app id.");
        }
        if (options.Logging)
        {
            ConsoleLog.Info(LogPrefix + $"Started (app id \"{appId}\", automatic app events {(AutoLogAppEventsEnabled ? "on" : "off")}, advertiser id collection {(AdvertiserIdCollectionEnabled ? "on" : "off")}).");
        }
        if (options.OnInitComplete is { } complete)
        {
            MainThread.Post(complete);
        }
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_appId = null;
            s_options = null;
        }
        AutoLogAppEventsEnabled = false;
        AdvertiserIdCollectionEnabled = false;
    }
}
