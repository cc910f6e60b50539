using Engine.Timing;

namespace Sdks.Firebase;

/// <summary>
/// The dependency check and fix. A desktop has nothing to fix: the check answers <see cref="SimulatedStatus"/>
/// (available unless a test says otherwise) after <see cref="CheckDelay"/> of real time from
/// <see cref="Clock.Provider"/>, and completes off the main thread, as the service's own check does.
/// </summary>
public static class FirebaseDependencies
{
    public static readonly TimeSpan DefaultCheckDelay = TimeSpan.FromMilliseconds(300);

    public static TimeSpan CheckDelay { get; set; } = DefaultCheckDelay;

    public static DependencyStatus SimulatedStatus { get; set; } = DependencyStatus.Available;

    public static async Task<DependencyStatus> CheckAndFixAsync()
    {
        // Read now: a check reports the setting in force when it started.
        var status = SimulatedStatus;
        await Task.Delay(CheckDelay, Clock.Provider).ConfigureAwait(false);
        return status;
    }

    internal static void Reset()
    {
        CheckDelay = DefaultCheckDelay;
        SimulatedStatus = DependencyStatus.Available;
    }
}
