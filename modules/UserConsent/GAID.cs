using Sdks.AdId;

namespace QModules.UserConsent;

/// <summary>The Android advertising identifier, asked of the platform's advertising-identifier request.</summary>
public class GAID : AAdvertisingIdentifier
{
    public override bool isTrackingAllowed => true;

    public override Task RequestTrackingAuthorizationAsync() => Task.CompletedTask;

    protected override async Task<string> GetInternal()
    {
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Runs on the platform's thread: it only decides the answer and completes the source.
        void OnAnswer(string? advertisingId, bool trackingEnabled, string? error)
        {
            if (!string.IsNullOrEmpty(error))
            {
                UserConsentDebug.LogError("Error while getting Advertising Identifier:\n" + error);
            }
            var usable = string.IsNullOrEmpty(error) && trackingEnabled && IsValid(advertisingId);
            answer.TrySetResult(usable ? advertisingId! : INVALID);
        }

        if (!AdvertisingIdPlatform.Current.RequestAdvertisingIdentifier(OnAnswer))
        {
            OnAnswer(INVALID, false, null);
        }
        return await answer.Task;
    }
}
