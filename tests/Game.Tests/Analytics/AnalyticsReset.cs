using Engine.Storage;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;
using Ostrel.Analytics;
using Ostrel.Analytics.DevConsole;
using QModules.Analytics;
using QModules.UserConsent;
using Sdks.AdId;
using Sdks.Common;

namespace Game.Tests.Analytics;

/// <summary>
/// The one reset of what analytics keeps process-wide, for every test class that loads the game scene (which
/// starts the analytics module): the facade, the module, the consent module, the stand-in SDKs and the
/// developer console. Call it after the engine's reset, which it builds on.
/// </summary>
public static class AnalyticsReset
{
    private static readonly string s_sharedDataFolder = Path.Combine(Path.GetTempPath(), $"ostrel-game-tests-{Environment.ProcessId}");

    static AnalyticsReset() => AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(s_sharedDataFolder);

    /// <param name="time">
    /// The wall clock; by default a fake one that stands still, so that analytics' real delays (the wait for
    /// attribution, the stand-ins' reports) never run into a later test.
    /// </param>
    /// <param name="dataFolder">Where the stand-ins write their outboxes; by default an emptied folder of this test process.</param>
    public static void ResetForTests(FakeTimeProvider? time = null, string? dataFolder = null)
    {
        Clock.Provider = time ?? new FakeTimeProvider(new DateTimeOffset(2024, 1, 31, 9, 15, 0, TimeSpan.Zero));
        if (dataFolder is null)
        {
            DeleteFolder(s_sharedDataFolder);
        }
        DataFolder.Path = dataFolder ?? s_sharedDataFolder;
        AnalyticsService.ResetForTests();
        AnalyticsModule.ResetForTests();
        StandIns.ResetForTests();
        AdvertisingIdPlatform.Reset();
        UserConsentModule.ResetForTests();
        CDeveloperConsole.ResetForTests();
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
