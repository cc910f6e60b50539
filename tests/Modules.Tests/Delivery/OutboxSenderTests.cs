/*
 * Drives one Amplitude outbox through success, failure and repeated failure. Each test logs
 * events, scripts the server's answers, starts the sender and then moves the test clock by hand,
 * so waits of minutes pass at once. The sender works in the background, so the tests poll for a
 * state before they assert on it or advance the clock.
 */
using Engine.Logging;
using Sdks.Delivery;
using Tests.Shared.Collector;

namespace Modules.Tests.Delivery;

/// <summary>One outbox sent to a real local server: what leaves the outbox after each kind of answer, and when.</summary>
public sealed class OutboxSenderTests : DeliveryTestContext
{
    [Fact]
    public void Taken_batches_leave_the_outbox_ten_events_at_a_time_oldest_first()
    {
        // Not a multiple of ten, so the last batch is a partial one: 10, 10 and 3.
        var logged = LogAmplitude(23);
        var sender = StartAmplitude();

        // Waits for the counter as well as the empty outbox, because the status compared below
        // includes it.
        WaitFor(() => AmplitudeOutbox().Count == 0 && sender.Status.Sent == 23);

        Assert.Equal([10, 10, 3], Server.Received.Select(r => r.InsertIds.Count));
        Assert.Equal(logged, Server.Received.SelectMany(r => r.InsertIds));
        Assert.Equal(new DeliveryStatus(DeliveryState.Sending, null, 23, 0, null), sender.Status);
    }

    /// <summary>
    /// A null wait stands for the jittered first backoff. Only 429 has an exact wait: the seconds
    /// of Retry-After, here 7, or 30 without that header.
    /// </summary>
    public static TheoryData<string, CollectorAnswer, TimeSpan?> RetriedAnswers => new()
    {
        { "500", new CollectorAnswer(500, "oops"), null },
        { "503", new CollectorAnswer(503), null },
        { "timeout", CollectorAnswer.Timeout, null },
        { "reset connection", CollectorAnswer.ConnectionReset, null },
        { "429 with Retry-After", new CollectorAnswer(429, "{\"code\":429}", RetryAfter: "7"), TimeSpan.FromSeconds(7) },
        { "429 without Retry-After", new CollectorAnswer(429), TimeSpan.FromSeconds(30) },
    };

    [Theory]
    [MemberData(nameof(RetriedAnswers))]
    public void A_failed_batch_stays_in_the_outbox_and_goes_again_after_the_wait_with_the_same_insert_ids(string name, CollectorAnswer answer, TimeSpan? expectedWait)
    {
        var logged = LogAmplitude(3);
        Server.Script(answer);
        var sender = StartAmplitude();
        // For an answer that never comes, the request must be in flight before the clock moves;
        // only then does the advance run into the attempt's timeout.
        if (answer.Hang)
        {
            WaitFor(() => Server.InFlight == 1);
            Time.Advance(AttemptTimeout);
        }

        var wait = WaitForBackoff(sender);

        // A failed batch is neither removed nor reordered.
        Assert.Equal(logged, AmplitudeOutbox());
        if (expectedWait is { } expected)
        {
            Assert.Equal(expected, wait);
        }
        else
        {
            // The first backoff: about a second, with jitter.
            Assert.InRange(wait, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(3));
        }
        Assert.NotNull(sender.Status.Reason);
        Time.Advance(wait);
        WaitFor(() => AmplitudeOutbox().Count == 0);
        // Exactly two requests, the failed one and its repeat. Equal insert ids let a receiver
        // recognise events it already took.
        Assert.True(Server.Received.Count == 2, name);
        Assert.All(Server.Received, request => Assert.Equal(logged, request.InsertIds));
        Assert.Equal(DeliveryState.Sending, sender.Status.State);
    }

    [Fact]
    public void Backoff_doubles_with_jitter_up_to_five_minutes_and_no_retry_comes_early()
    {
        LogAmplitude(1);
        Server.AnswerOtherwise(_ => new CollectorAnswer(503));
        // Seeded jitter, so that the bounds below hold on every run.
        Options = Options with { Randomizer = new Random(21).NextDouble };
        var sender = StartAmplitude();
        var waits = new List<TimeSpan>();
        // The end of the previous backoff, passed on so that WaitForBackoff can tell the next one
        // from the one just served.
        DateTimeOffset? until = null;
        for (var attempt = 1; attempt <= 14; attempt++)
        {
            var wait = WaitForBackoff(sender, until);
            until = sender.Status.BackingOffUntil;
            waits.Add(wait);
            // Stops one millisecond short and lets the sender settle: the request count must still
            // equal the attempt number. The last millisecond then brings the next request.
            Time.Advance(wait - TimeSpan.FromMilliseconds(1));
            Settle();
            Assert.Equal(attempt, Server.Received.Count);
            Time.Advance(TimeSpan.FromMilliseconds(1));
            WaitFor(() => Server.Received.Count == attempt + 1);
        }
        // Around 1 s doubling per retry, spread by the jitter, never beyond the cap, which it reaches.
        var cap = TimeSpan.FromMinutes(5);
        for (var i = 0; i < waits.Count; i++)
        {
            // For i = 3 the doubled value is 8 s, so 1 s to 32 s is accepted. For i = 9 it is 512
            // s, giving 64 s up to the cap of 300 s. From i = 12 on, both bounds are the cap.
            var doubled = TimeSpan.FromSeconds(Math.Pow(2, i));
            Assert.InRange(waits[i], Min(doubled / 8, cap), Min(doubled * 4, cap));
        }
        // Stricter than the loop for i = 11, where the lower bound is still 2048 / 8 = 256 s.
        Assert.Equal([cap, cap, cap], waits[^3..]);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
