using QModules.UserConsent;
using static QModules.UserConsent.IDFA.TrackingAuthorizationStatus;

namespace Modules.Tests.Consent;

public sealed class IDFATests : ConsentTestState
{
    private const string DEVICE_ID = "6d92078a-8246-4ba4-ae5b-76104861e7dc";

    /// <summary>
    /// The positional properties implement the provider interface, so one constructor call sets the
    /// facts a test depends on.
    /// </summary>
    private sealed record Device(string? systemVersion, bool advertisingTrackingEnabled, string? advertisingIdentifier)
        : IosDevice.IProvider;

    /// <summary>Stands in for the app's native code; the test answers the prompt when it chooses.</summary>
    private sealed class NativeTracking(IDFA.TrackingAuthorizationStatus status) : IDFA.INativeTracking
    {
        /// <summary>
        /// Lets a test prove that the status was not consulted, which the returned value alone
        /// could not show.
        /// </summary>
        public int statusReads;
        /// <summary>
        /// Null until a prompt is requested, so it also serves as the sign that the prompt was
        /// shown.
        /// </summary>
        public IDFA.TrackingAuthorizationReply? pendingReply;

        public int GetTrackingAuthorizationStatus()
        {
            statusReads++;
            return (int)status;
        }

        public void RequestTrackingAuthorization(IDFA.TrackingAuthorizationReply reply) => pendingReply = reply;

        /// <summary>
        /// Joins the thread, so the reply has been delivered when this returns and an unfinished
        /// request can be put down to the main thread not having run yet. Needs a pending reply.
        /// </summary>
        public void ReplyFromAnotherThread()
        {
            var replier = new Thread(() => pendingReply!());
            replier.Start();
            replier.Join();
        }
    }

    private static NativeTracking OnDevice(Device device, IDFA.TrackingAuthorizationStatus status)
    {
        IosDevice.Use(device);
        var native = new NativeTracking(status);
        IDFA.ResetForTests(native);
        return native;
    }

    /// <summary>
    /// The limit lies between 14.4.2 and 14.5. A version with one part ("17") or three ("15.6.1")
    /// must compare correctly too, and an unknown version (null) counts as too old.
    /// </summary>
    public static TheoryData<string?, bool> PromptGateCases => new()
    {
        // system version -> prompt shown (tracking not yet decided, no identifier yet)
        { "13.7", false },
        { "14.4.2", false },
        { "14.5", true },
        { "15.0", true },
        { "15.6.1", true },
        { "17", true },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(PromptGateCases))]
    public void The_prompt_is_shown_from_14_5_on_and_its_reply_is_finished_on_the_main_thread(string? version, bool prompted)
    {
        var native = OnDevice(new Device(version, false, AAdvertisingIdentifier.INVALID), NOT_DETERMINED);

        var request = new IDFA().RequestTrackingAuthorizationAsync();

        Assert.Equal(prompted, native.pendingReply is not null);
        if (!prompted)
        {
            Assert.True(request.IsCompletedSuccessfully);
            return;
        }
        Assert.False(request.IsCompleted);
        native.ReplyFromAnotherThread();
        // The reply has arrived, but its continuation waits for the main thread, which
        // PumpUntilDone runs next.
        Assert.False(request.IsCompleted);
        PumpUntilDone(request);
        Assert.True(request.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Version 15.0 would allow a prompt, so each row shows one reason that is enough to stop it:
    /// the first has an identifier with an undecided status, the others a decided status without an
    /// identifier.
    /// </summary>
    [Theory]
    [InlineData(DEVICE_ID, NOT_DETERMINED)]
    [InlineData(AAdvertisingIdentifier.INVALID, DENIED)]
    [InlineData(AAdvertisingIdentifier.INVALID, RESTRICTED)]
    [InlineData(AAdvertisingIdentifier.INVALID, AUTHORIZED)]
    public void No_prompt_with_an_identifier_or_a_decided_status(string identifier, IDFA.TrackingAuthorizationStatus status)
    {
        var native = OnDevice(new Device("15.0", true, identifier), status);

        Assert.True(new IDFA().RequestTrackingAuthorizationAsync().IsCompletedSuccessfully);
        Assert.Null(native.pendingReply);
    }

    /// <summary>
    /// Flag and status disagree in each row, so reading the wrong one gives the wrong answer. On
    /// 13.7 with the flag on and DENIED, tracking is allowed and the status is read 0 times; on
    /// 15.0 the same pair is refused after one read.
    /// </summary>
    [Theory]
    [InlineData("13.7", true, DENIED, true, false)]
    [InlineData("13.7", false, AUTHORIZED, false, false)]
    [InlineData("14.0", false, AUTHORIZED, true, true)]
    [InlineData("15.0", true, DENIED, false, true)]
    [InlineData("15.0", true, NOT_DETERMINED, false, true)]
    public void Tracking_follows_the_flag_before_14_and_the_status_from_14_on(
        string version, bool trackingEnabled, IDFA.TrackingAuthorizationStatus status, bool allowed, bool readsStatus)
    {
        var native = OnDevice(new Device(version, trackingEnabled, DEVICE_ID), status);

        Assert.Equal(allowed, new IDFA().isTrackingAllowed);
        Assert.Equal(readsStatus ? 1 : 0, native.statusReads);
    }

    /// <summary>
    /// A device that reports null is stored and answered as INVALID, so callers get a string in
    /// either case. DoneAtOnce also requires that no frame is needed.
    /// </summary>
    [Theory]
    [InlineData(DEVICE_ID, DEVICE_ID)]
    [InlineData(AAdvertisingIdentifier.INVALID, AAdvertisingIdentifier.INVALID)]
    [InlineData(null, AAdvertisingIdentifier.INVALID)]
    public void GetAsync_stores_the_devices_identifier(string? deviceIdentifier, string expected)
    {
        OnDevice(new Device("15.0", true, deviceIdentifier), AUTHORIZED);

        Assert.Equal(expected, DoneAtOnce(new IDFA().GetAsync()));
        Assert.Equal(expected, Store.GetString(CACHE_KEY));
    }

    [Fact]
    public void Off_iOS_the_native_entry_points_are_never_called()
    {
        // Default device facts and the real native binding: touching the binding would throw here.
        var idfa = new IDFA();

        Assert.False(idfa.isTrackingAllowed);
        Assert.True(idfa.RequestTrackingAuthorizationAsync().IsCompletedSuccessfully);
        Assert.Equal(AAdvertisingIdentifier.INVALID, DoneAtOnce(idfa.GetAsync()));
    }
}
