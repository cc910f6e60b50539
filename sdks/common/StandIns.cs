using Sdks.AdId;
using Sdks.Adjust;
using Sdks.Amplitude;
using Sdks.Facebook;
using Sdks.Firebase;

namespace Sdks.Common;

/// <summary>The process-wide state of the SDK stand-ins.</summary>
public static class StandIns
{
    /// <summary>
    /// Back to a fresh process: no default Amplitude client, settings at their defaults, nothing started,
    /// nothing recent in memory, pending attribution reports cancelled, the desktop's advertising-identifier
    /// request. Files in the data folder stay. For tests.
    /// </summary>
    public static void ResetForTests()
    {
        AmplitudeClient.ResetDefault();
        FirebaseDependencies.Reset();
        FirebaseAnalytics.Reset();
        AdjustSdk.Reset();
        FacebookSdk.Reset();
        AdvertisingIdPlatform.Reset();
    }
}
