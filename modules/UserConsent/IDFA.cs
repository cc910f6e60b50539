using System.Runtime.InteropServices;

namespace QModules.UserConsent;

/// <summary>
/// The iOS identifier for advertisers. From iOS 14 whether tracking is allowed is the user's answer to the
/// system's tracking prompt, which <see cref="RequestTrackingAuthorizationAsync"/> shows once.
/// </summary>
public class IDFA : AAdvertisingIdentifier
{
    public enum TrackingAuthorizationStatus
    {
        NOT_DETERMINED = 0,
        RESTRICTED = 1,
        DENIED = 2,
        AUTHORIZED = 3,
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void TrackingAuthorizationReply();

    /// <summary>The two native entry points, replaceable so that the iOS paths run where they do not exist.</summary>
    public interface INativeTracking
    {
        int GetTrackingAuthorizationStatus();

        void RequestTrackingAuthorization(TrackingAuthorizationReply reply);
    }

    // Only the app's iOS build links this library; elsewhere the name resolves to nothing and is never called.
    private const string DLL_NAME = "QModulesTrackingAuthorization";

    // NOTE: native code holds a pointer to this delegate; keeping it in a static field keeps it alive.
    private static readonly TrackingAuthorizationReply m_reply = OnTrackingAuthorizationReply;

    private static Version m_systemVersion = ParseSystemVersion(IosDevice.systemVersion);
    private static TaskCompletionSource? m_trackingAuthorizationRequest;
    private static INativeTracking m_native = new ExternNativeTracking();

    public override bool isTrackingAllowed => m_systemVersion.Major > 13
        ? GetTrackingAuthorizationStatus() == TrackingAuthorizationStatus.AUTHORIZED
        : IosDevice.advertisingTrackingEnabled;

    public override async Task RequestTrackingAuthorizationAsync()
    {
        if (IsValid(IosDevice.advertisingIdentifier))
        {
            return;
        }
        // The prompt exists from 14.5 on; compared as a version, so 15.0 passes too.
        if (m_systemVersion >= new Version(14, 5)
            && GetTrackingAuthorizationStatus() == TrackingAuthorizationStatus.NOT_DETERMINED)
        {
            var request = new TaskCompletionSource();
            m_trackingAuthorizationRequest = request;
            m_native.RequestTrackingAuthorization(m_reply);
            await request.task;
        }
    }

    // A text is passed on unchanged; only a missing one becomes INVALID, so the cache never holds nothing.
    protected override Task<string> GetInternal() => Task.FromResult(IosDevice.advertisingIdentifier ?? INVALID);

    /// <summary>
    /// Re-reads the system version from <see cref="IosDevice"/>, drops any pending request and installs
    /// <paramref name="native"/> (the real entry points when none). For tests that start from a fresh state.
    /// </summary>
    internal static void ResetForTests(INativeTracking? native = null)
    {
        m_systemVersion = ParseSystemVersion(IosDevice.systemVersion);
        m_trackingAuthorizationRequest = null;
        m_native = native ?? new ExternNativeTracking();
    }

    // A missing or unreadable version reads as 0.0, so that every iOS 14 path stays shut.
    private static Version ParseSystemVersion(string? text)
    {
        if (Version.TryParse(text, out var version))
        {
            return version;
        }
        return int.TryParse(text, out var major) && major >= 0 ? new Version(major, 0) : new Version(0, 0);
    }

    private static TrackingAuthorizationStatus GetTrackingAuthorizationStatus() =>
        (TrackingAuthorizationStatus)m_native.GetTrackingAuthorizationStatus();

    // Called by native code, on its own thread: it only completes the pending request.
    private static void OnTrackingAuthorizationReply() => m_trackingAuthorizationRequest!.SetCompleted();

    [DllImport(DLL_NAME)]
    private static extern int GetTrackingAuthorizationStatusExtern();

    [DllImport(DLL_NAME)]
    private static extern void RequestTrackingAuthorizationExtern(TrackingAuthorizationReply reply);

    private sealed class ExternNativeTracking : INativeTracking
    {
        public int GetTrackingAuthorizationStatus() => GetTrackingAuthorizationStatusExtern();

        public void RequestTrackingAuthorization(TrackingAuthorizationReply reply) =>
            RequestTrackingAuthorizationExtern(reply);
    }
}
