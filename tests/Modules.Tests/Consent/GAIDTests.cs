using Engine.Logging;
using Engine.Threading;
using QModules.UserConsent;
using Sdks.AdId;

namespace Modules.Tests.Consent;

public sealed class GAIDTests : ConsentTestState
{
    private const string DEVICE_ID = "38400000-8cf0-11bd-b23e-10b96e40000d";
    private const string EARLIER_ID = "6f1a2b3c-0000-4d5e-8f90-123456789abc";

    /// <summary>
    /// Answers on a thread of its own, as the platform does. With a gate, the answer waits until the test opens
    /// it, so that a test can decide whether the reply lands before or after the caller awaits it.
    /// </summary>
    private sealed class ThreadedRequest(string? id, bool trackingEnabled, string? error, ManualResetEventSlim? gate = null)
        : IAdvertisingIdRequest
    {
        public int calls;
        public Thread? replier;

        public bool RequestAdvertisingIdentifier(AdvertisingIdentifierCallback callback)
        {
            calls++;
            replier = new Thread(() =>
            {
                gate?.Wait();
                callback(id, trackingEnabled, error);
            });
            replier.Start();
            return true;
        }
    }

    public static TheoryData<string?, string?, bool, string?, string, int> CacheCases => new()
    {
        // cached, platform id, tracking enabled, platform error -> result (and stored), platform calls
        { null, DEVICE_ID, true, null, DEVICE_ID, 1 },
        { AAdvertisingIdentifier.INVALID, DEVICE_ID, true, null, DEVICE_ID, 1 },
        { "   ", DEVICE_ID, true, null, DEVICE_ID, 1 },
        { null, DEVICE_ID, false, null, AAdvertisingIdentifier.INVALID, 1 },
        { null, DEVICE_ID, true, "service unavailable", AAdvertisingIdentifier.INVALID, 1 },
        { null, AAdvertisingIdentifier.INVALID, true, null, AAdvertisingIdentifier.INVALID, 1 },
        { null, "", true, null, AAdvertisingIdentifier.INVALID, 1 },
        { EARLIER_ID, DEVICE_ID, false, null, EARLIER_ID, 0 },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void GetAsync_uses_a_valid_cache_otherwise_asks_and_stores_the_answer(
        string? cached, string? platformId, bool trackingEnabled, string? error, string expected, int expectedCalls)
    {
        if (cached is not null)
        {
            Store.SetString(CACHE_KEY, cached);
        }
        var platform = new ThreadedRequest(platformId, trackingEnabled, error);
        AdvertisingIdPlatform.Use(platform);

        var identifier = PumpUntilDone(new GAID().GetAsync());

        Assert.Equal(expected, identifier);
        Assert.Equal(expected, Store.GetString(CACHE_KEY));
        Assert.Equal(expectedCalls, platform.calls);
        Assert.Equal(0, Store.SaveCount);
        var errors = Logged(LogLevel.Error).Select(entry => entry.Text);
        Assert.Equal(error is null ? [] : [PREFIX + "Error while getting Advertising Identifier:\n" + error], errors);
    }

    [Fact]
    public void A_refused_request_answers_invalid_at_once_and_the_next_call_asks_again()
    {
        var gaid = new GAID();

        Assert.Equal(AAdvertisingIdentifier.INVALID, DoneAtOnce(gaid.GetAsync()));
        Assert.Equal(AAdvertisingIdentifier.INVALID, Store.GetString(CACHE_KEY));
        Assert.Empty(Logged(LogLevel.Error));

        var platform = new ThreadedRequest(DEVICE_ID, true, null);
        AdvertisingIdPlatform.Use(platform);
        Assert.Equal(DEVICE_ID, PumpUntilDone(gaid.GetAsync()));
        Assert.Equal(1, platform.calls);
    }

    [Fact]
    public void A_reply_from_another_thread_is_finished_on_the_main_thread()
    {
        // The test runner may run a test on another thread than its constructor: this one is the main thread.
        MainThread.Install();
        using var gate = new ManualResetEventSlim();
        var platform = new ThreadedRequest(DEVICE_ID, true, null, gate);
        AdvertisingIdPlatform.Use(platform);
        var gaid = new GAID();

        async Task<bool> GetThenAskWhereWeAre()
        {
            await gaid.GetAsync();
            return MainThread.IsMainThread;
        }

        // The reply lands only once the caller is awaiting it: a reply before the await would finish inline.
        var resumedOnMain = GetThenAskWhereWeAre();
        gate.Set();
        platform.replier!.Join();

        Assert.False(resumedOnMain.IsCompleted);
        Assert.False(Store.HasKey(CACHE_KEY));
        Assert.True(PumpUntilDone(resumedOnMain));
        Assert.Equal(DEVICE_ID, Store.GetString(CACHE_KEY));
    }

    [Fact]
    public void Tracking_is_always_allowed_and_no_permission_is_asked()
    {
        var gaid = new GAID();

        Assert.True(gaid.isTrackingAllowed);
        Assert.True(gaid.RequestTrackingAuthorizationAsync().IsCompletedSuccessfully);
    }
}
