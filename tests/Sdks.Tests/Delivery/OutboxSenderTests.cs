/*
 * Runs one sender against the local collector and checks which events leave the outbox, in which
 * requests and at what time. A test logs events, scripts the collector's answers, starts the
 * sender and then advances the fake clock by hand, because retry waits, the rate limit, rounds and
 * the stop's grace all run on that clock. The sender works alongside the test, so results are
 * awaited with WaitFor, while Settle gives real time to something that must not happen. Answers
 * are scripted before the sender starts, since it sends a waiting backlog straight away. Insert
 * ids are the yardstick throughout: comparing them shows order, repeats and losses.
 */
using Engine.Logging;
using Sdks.Amplitude;
using Sdks.Common;
using Sdks.Delivery;
using Tests.Shared.Collector;

namespace Sdks.Tests.Delivery;

/// <summary>One outbox sent to a real local server: what leaves the outbox after each kind of answer, and when.</summary>
public sealed class OutboxSenderTests : DeliveryTestContext
{
    /// <summary>
    /// The 23 events fit in the thirty that may go at once, so all three requests arrive without
    /// the clock being advanced.
    /// </summary>
    [Fact]
    public void Taken_batches_leave_the_outbox_ten_events_at_a_time_oldest_first()
    {
        var logged = LogAmplitude(23);
        var sender = StartAmplitude();

        // The counts settle a moment after the last batch leaves the outbox.
        var done = new DeliveryStatus(DeliveryState.Sending, null, 23, 0, null);
        // Compares the whole status by value, so a leftover reason or backoff time would fail here
        // as well as a wrong count.
        WaitFor(() => AmplitudeOutbox().Count == 0 && sender.Status == done);

        Assert.Equal([10, 10, 3], Server.Received.Select(r => r.InsertIds.Count));
        Assert.Equal(logged, Server.Received.SelectMany(r => r.InsertIds));
    }

    /// <summary>
    /// Each round starts a sender while another thread appends to the same outbox. Two lines are
    /// there beforehand and twenty come during the start, so exactly 22 must be counted, whether
    /// the sender meets a line in its first count or as a later append.
    /// </summary>
    [Fact]
    public void Lines_appended_while_a_sender_starts_are_each_counted_waiting_once()
    {
        // Held by consent, the sender sends nothing: what it counts waiting stays for the test to read.
        var held = new ConsentGate(new DeliveryConsent(LegalTermsAccepted: false, PersonalisedAds: false));
        var transport = new AmplitudeTransport(Client, Target, () => true);
        // The interleaving differs from run to run, so the race is tried 40 times, each on a file
        // of its own so that no round inherits another's lines.
        for (var round = 0; round < 40; round++)
        {
            var outbox = new OutboxFile($"race{round}.jsonl");
            outbox.AppendLines(["""{"n":0}""", """{"n":1}"""]);
            // Holds the appender until its thread exists, so that its first lines coincide with
            // the sender's start and not with the thread's own start-up.
            using var go = new ManualResetEventSlim();
            var appender = new Thread(() =>
            {
                go.Wait();
                for (var i = 0; i < 20; i++)
                {
                    outbox.AppendLine($$"""{"m":{{i}}}""");
                    if (i % 5 == 0)
                    {
                        outbox.Flush();
                    }
                }
            });
            appender.Start();
            go.Set();
            var sender = Track(OutboxSender.Start(outbox, transport, held, Options));
            // All twenty lines must be appended before the count is judged. From then on, a line
            // missed would leave the count below 22 and one counted twice would push it above.
            appender.Join();

            WaitFor(() => sender.Status.Waiting == 22);
            Assert.Equal(22, outbox.CountWaiting());
        }
    }

    /// <summary>
    /// A null wait means the sender's own jittered backoff, checked only as a range; any other
    /// value must match exactly. A 429 waits as long as a usable Retry-After says, here 7 s, and
    /// otherwise 30 s.
    /// </summary>
    public static TheoryData<string, CollectorAnswer, TimeSpan?> RetriedAnswers => new()
    {
        { "500", new CollectorAnswer(500, "oops"), null },
        { "503", new CollectorAnswer(503), null },
        { "timeout", CollectorAnswer.Timeout, null },
        { "reset connection", CollectorAnswer.ConnectionReset, null },
        { "429 with Retry-After", new CollectorAnswer(429, "{\"code\":429}", RetryAfter: "7"), TimeSpan.FromSeconds(7) },
        { "429 without Retry-After", new CollectorAnswer(429), TimeSpan.FromSeconds(30) },
        // A wait of nothing is no wait given: retrying at once would hammer the service.
        { "429 with Retry-After 0", new CollectorAnswer(429, "", RetryAfter: "0"), TimeSpan.FromSeconds(30) },
        { "429 with a Retry-After date gone by", new CollectorAnswer(429, "", RetryAfter: "Wed, 21 Oct 2015 07:28:00 GMT"), TimeSpan.FromSeconds(30) },
    };

    /// <summary>
    /// Follows one batch through failure, wait and second attempt. The insert ids must be the same
    /// both times, because they are what lets a receiver recognise an event it already has.
    /// </summary>
    [Theory]
    [MemberData(nameof(RetriedAnswers))]
    public void A_failed_batch_stays_in_the_outbox_and_goes_again_after_the_wait_with_the_same_insert_ids(string name, CollectorAnswer answer, TimeSpan? expectedWait)
    {
        var logged = LogAmplitude(3);
        Server.Script(answer);
        var sender = StartAmplitude();
        // A hanging request ends only when the attempt's timeout runs out on the fake clock. The
        // request has to be in flight first: a clock advanced too early would not count towards an
        // attempt that starts later.
        if (answer.Hang)
        {
            WaitFor(() => Server.InFlight == 1);
            Time.Advance(AttemptTimeout);
        }

        var wait = WaitForBackoff(sender);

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
        // WaitForBackoff returned only after the wait's timer was made, so this single advance is
        // enough to end the wait.
        Time.Advance(wait);
        WaitFor(() => AmplitudeOutbox().Count == 0);
        // The case's name is the assertion's message, so a failure tells which answer caused it.
        Assert.True(Server.Received.Count == 2, name);
        Assert.All(Server.Received, request => Assert.Equal(logged, request.InsertIds));
        Assert.Equal(DeliveryState.Sending, sender.Status.State);
    }

    /// <summary>
    /// Every request gets a 503, and each of 14 waits is checked twice: one millisecond before its
    /// end nothing new may have arrived, and at its end exactly one more request must.
    /// </summary>
    [Fact]
    public void Backoff_doubles_with_jitter_up_to_five_minutes_and_no_retry_comes_early()
    {
        LogAmplitude(1);
        Server.AnswerOtherwise(_ => new CollectorAnswer(503));
        // Seeded jitter, so that the bounds below hold on every run.
        Options = Options with { Randomizer = new Random(21).NextDouble };
        var sender = StartAmplitude();
        var waits = new List<TimeSpan>();
        // The end of the backoff already handled. Passing it to WaitForBackoff keeps the loop from
        // reading the same wait again before the sender has moved on to the next.
        DateTimeOffset? until = null;
        for (var attempt = 1; attempt <= 14; attempt++)
        {
            var wait = WaitForBackoff(sender, until);
            until = sender.Status.BackingOffUntil;
            waits.Add(wait);
            Time.Advance(wait - TimeSpan.FromMilliseconds(1));
            Settle();
            Assert.Equal(attempt, Server.Received.Count);
            Time.Advance(TimeSpan.FromMilliseconds(1));
            WaitFor(() => Server.Received.Count == attempt + 1);
        }
        // Around 1 s doubling per retry, spread by the jitter, never beyond the cap, which it reaches.
        var cap = TimeSpan.FromMinutes(5);
        // The bounds are an eighth and four times the doubled second, both capped. For i = 3 that
        // is 1 s to 32 s; from i = 12 on, 4096 s / 8 is already past 300 s, so both bounds equal
        // the cap.
        for (var i = 0; i < waits.Count; i++)
        {
            var doubled = TimeSpan.FromSeconds(Math.Pow(2, i));
            Assert.InRange(waits[i], Min(doubled / 8, cap), Min(doubled * 4, cap));
        }
        // The last three are i = 11 to 13. For i = 11 the range above would still allow 256 s, so
        // this is the stricter check.
        Assert.Equal([cap, cap, cap], waits[^3..]);
    }

    /// <summary>
    /// Of the first batch, positions 1 and 3 are named as invalid. The other eight go again as a
    /// request of their own before events 10 to 14, which gives three requests and 8 + 5 = 13 sent.
    /// </summary>
    [Fact]
    public void A_400_drops_the_events_it_names_with_the_reason_and_sends_the_rest_before_any_later_event()
    {
        var logged = LogAmplitude(15);
        // The service's answer names positions in the batch; this one also echoes the key, which stays hidden.
        Server.Script(new CollectorAnswer(400, $$"""{"code":400,"error":"Invalid field values on some events","events_with_invalid_fields":{"time":[1,3]},"key":"{{KEY}}"}"""));
        var sender = StartAmplitude();

        WaitFor(() => AmplitudeOutbox().Count == 0 && Server.Received.Count == 3);

        Assert.Equal([logged[0], logged[2], .. logged[4..10]], Server.Received[1].InsertIds);
        Assert.Equal(logged[10..], Server.Received[2].InsertIds);
        Assert.Equal(13, sender.Status.Sent);
        var warning = Assert.Single(Texts(LogLevel.Warning));
        Assert.StartsWith("[Amplitude] The service refused 2 event(s), dropped: 400 ", warning);
        Assert.Contains("Invalid field values on some events", warning);
        Assert.DoesNotContain(Log, entry => entry.Text.Contains(KEY, StringComparison.Ordinal));
    }

    /// <summary>
    /// The halves are worked through depth first, so the order holds: 4 events, then 0-1, 0, 1,
    /// then 2-3, 2, 3. Event 2 gets a 413 even alone and is dropped, which leaves seven requests
    /// and three events sent.
    /// </summary>
    [Fact]
    public void A_413_splits_the_batch_in_half_down_to_single_events_and_drops_a_single_one_still_too_large()
    {
        var logged = LogAmplitude(4);
        var tooLarge = logged[2];
        Server.AnswerOtherwise(request => request.InsertIds.Count > 1 || request.InsertIds[0] == tooLarge ? new CollectorAnswer(413) : CollectorAnswer.Ok);
        var sender = StartAmplitude();

        WaitFor(() => AmplitudeOutbox().Count == 0 && Server.Received.Count == 7);

        Assert.Equal(
            [logged, logged[..2], logged[..1], logged[1..2], logged[2..], logged[2..3], logged[3..]],
            Server.Received.Select(r => r.InsertIds));
        Assert.Equal(3, sender.Status.Sent);
        Assert.Single(Texts(LogLevel.Warning), w => w.StartsWith("[Amplitude] An event is too large for the service, dropped: 413", StringComparison.Ordinal));
    }

    /// <summary>
    /// These answers would meet every later batch too, so the sender stops instead of backing off
    /// or dropping events. The last argument is only the start of the error line, up to the status
    /// code.
    /// </summary>
    [Theory]
    [InlineData(401, "{\"error\":\"no\"}", "bad key", "[Amplitude] The service refused the key (401 ")]
    [InlineData(403, "{\"error\":\"no\"}", "bad key", "[Amplitude] The service refused the key (403 ")]
    // The service's answer to a mistyped key: a 400, but the events are not at fault.
    [InlineData(400, "{\"code\":400,\"error\":\"Invalid API key: secret-key-4711\"}", "bad key", "[Amplitude] The service refused the key (400 ")]
    [InlineData(404, "{\"error\":\"no\"}", "wrong endpoint", "[Amplitude] The endpoint does not take the events (404 ")]
    [InlineData(405, "{\"error\":\"no\"}", "wrong endpoint", "[Amplitude] The endpoint does not take the events (405 ")]
    public void A_refused_key_or_a_wrong_endpoint_stops_delivery_for_the_run_with_one_error_line_and_keeps_the_outbox(int status, string body, string reason, string error)
    {
        var logged = LogAmplitude(3);
        Server.Script(new CollectorAnswer(status, body));
        var sender = StartAmplitude();

        WaitFor(() => sender.Status.State == DeliveryState.Stopped);
        // A flush and thirty more waiting events would each start a round in a running sender.
        // Neither may bring a stopped one back, so the collector still holds a single request.
        sender.Flush();
        LogAmplitude(30, first: 3);
        Settle();

        Assert.Single(Server.Received);
        Assert.Equal(reason, sender.Status.Reason);
        Assert.Equal(logged, AmplitudeOutbox()[..3]);
        Assert.StartsWith(error, Assert.Single(Texts(LogLevel.Error)));
    }

    /// <summary>
    /// Without accepted terms even an explicit flush sends nothing, and the events stay counted as
    /// waiting. Accepting them later releases the backlog without a restart: three batches of ten
    /// at once, then the one event left.
    /// </summary>
    [Fact]
    public void Nothing_leaves_the_machine_before_the_legal_terms_are_accepted()
    {
        Consent.Set(new DeliveryConsent(LegalTermsAccepted: false, PersonalisedAds: true));
        var logged = LogAmplitude(31);
        var sender = StartAmplitude();
        sender.Flush();
        Settle();

        Assert.Empty(Server.Received);
        Assert.Equal(DeliveryState.WaitingForConsent, sender.Status.State);
        Assert.Equal(31, sender.Status.Waiting);

        Consent.Set(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: true));
        // The 31st event waits for the rate limit's next thirtieth of a second.
        WaitFor(() => Server.Received.Count == 3);
        Time.Advance(TimeSpan.FromSeconds(1));
        WaitFor(() => AmplitudeOutbox().Count == 0);
        Assert.Equal(logged, Server.Received.SelectMany(r => r.InsertIds));
    }

    /// <summary>
    /// Covers the three triggers of a round in turn: the count, the interval and a flush. TakeTimer
    /// consumes the timer it finds, so each later call proves that the sender has gone idle again
    /// with a new 30 s wait.
    /// </summary>
    [Fact]
    public void A_round_starts_when_thirty_events_wait_when_asked_and_thirty_seconds_after_the_last()
    {
        var sender = StartAmplitude();
        var interval = TimeSpan.FromSeconds(30);
        // Idle: the sender waits for the next round's time.
        WaitFor(() => Time.TakeTimer(interval) is not null);

        // One short of thirty, so nothing may go while the clock stands still.
        LogAmplitude(29);
        Settle();
        Assert.Empty(Server.Received);

        LogAmplitude(1, first: 29);
        WaitFor(() => AmplitudeOutbox().Count == 0);
        Assert.Equal([10, 10, 10], Server.Received.Select(r => r.InsertIds.Count));
        WaitFor(() => Time.TakeTimer(interval) is not null);

        LogAmplitude(1, first: 30);
        Settle();
        Assert.Equal(3, Server.Received.Count);
        Time.Advance(interval);
        WaitFor(() => Server.Received.Count == 4 && AmplitudeOutbox().Count == 0);
        WaitFor(() => Time.TakeTimer(interval) is not null);

        // A single event is far below the count and the clock is not advanced, so only the flush
        // can explain the fifth request.
        LogAmplitude(1, first: 31);
        sender.Flush();
        WaitFor(() => Server.Received.Count == 5 && AmplitudeOutbox().Count == 0);
    }

    /// <summary>
    /// The payload is built anew for each attempt: personalised ads are switched off during the
    /// backoff, so the first request carries the ip field and the retry does not.
    /// </summary>
    [Fact]
    public void A_retry_carries_the_consent_of_its_moment_not_the_one_its_batch_began_with()
    {
        LogAmplitude(1);
        Server.Script(new CollectorAnswer(503));
        var sender = StartAmplitude();
        var wait = WaitForBackoff(sender);

        Consent.Set(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: false));
        Time.Advance(wait);

        WaitFor(() => Server.Received.Count == 2 && AmplitudeOutbox().Count == 0);
        Assert.Equal("$remote", (string?)Server.Received[0].Json["events"]![0]!["ip"]);
        Assert.Null(Server.Received[1].Json["events"]![0]!["ip"]);
    }

    /// <summary>
    /// Three batches use up the first thirty at once. The remaining 40 events make requests 4 to 7,
    /// each waiting 10/30 s, about 333 ms, for its ten events' share of the rate.
    /// </summary>
    [Fact]
    public void A_backlog_goes_at_most_thirty_events_a_second_after_a_first_second_at_once()
    {
        LogAmplitude(70);
        StartAmplitude();
        WaitFor(() => Server.Received.Count == 3);

        var batchTime = TimeSpan.FromSeconds(10.0 / 30);
        for (var requests = 4; requests <= 7; requests++)
        {
            // Advances by the due time the timer was really made with, which may be a fraction of
            // a millisecond under 10/30 s. The count is checked just before, to show that the
            // batch did wait.
            TimeSpan? due = null;
            WaitFor(() => (due = Time.TakeTimer(batchTime)) is not null);
            Settle();
            Assert.Equal(requests - 1, Server.Received.Count);
            Time.Advance(due!.Value);
            WaitFor(() => Server.Received.Count == requests);
        }
        WaitFor(() => AmplitudeOutbox().Count == 0);
    }

    [Fact]
    public void An_answer_is_read_to_a_small_limit_and_never_decompressed()
    {
        LogAmplitude(1);
        // 100 MB declared as gzip that is not: decompressing it would fail, reading it whole would take 100 MB.
        Server.Script(new CollectorAnswer(200) { BodyBytes = 100L << 20, Headers = new Dictionary<string, string> { ["Content-Encoding"] = "gzip" } });
        var sender = StartAmplitude();

        // AnswersCut shows that the client broke off the body. The 200 alone settles the batch:
        // the event counts as sent and is not sent again.
        WaitFor(() => AmplitudeOutbox().Count == 0 && Server.AnswersCut == 1);
        Assert.Equal(1, sender.Status.Sent);
        Assert.Single(Server.Received);
    }

    /// <summary>
    /// The grace of 2 s is shorter than the 5 s an attempt may take, so it is the grace that ends
    /// the hanging request. No answer came, so all three events must remain for a later sender.
    /// </summary>
    [Fact]
    public void A_stop_waits_at_most_its_grace_and_leaves_what_was_not_taken_in_the_outbox()
    {
        var logged = LogAmplitude(3);
        Server.AnswerOtherwise(_ => CollectorAnswer.Timeout);
        var sender = StartAmplitude();
        WaitFor(() => Server.InFlight == 1);

        var stop = sender.StopAsync(TimeSpan.FromSeconds(2));
        Settle();
        Assert.False(stop.IsCompleted);
        Time.Advance(TimeSpan.FromSeconds(2));

        WaitFor(() => stop.IsCompleted);
        Assert.Equal(logged, AmplitudeOutbox());
    }

    /// <summary>
    /// Math.Min has no overload for TimeSpan.
    /// </summary>
    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;
}
