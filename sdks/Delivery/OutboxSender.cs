using System.Text;
using Engine.Logging;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using Sdks.Common;

namespace Sdks.Delivery;

/// <summary>
/// Sends one outbox to its service on a worker thread. A line leaves the outbox only when the service has
/// taken it, so a kill at any moment loses nothing: the next start sends what is left, with the same ids.
/// A round of sending starts at start-up, on <see cref="Flush"/> (pause and quit), when
/// <see cref="SenderOptions.Threshold"/> events wait, and <see cref="SenderOptions.Interval"/> after the
/// last round; each round sends batches, oldest first, until the outbox is empty. Nothing is sent before the
/// legal terms are accepted, and every attempt, a retry too, carries the consent of its moment. Retry timing
/// is the resilience pipeline's; the main thread only ever signals. The outbox is read one batch at a time and
/// a taken batch only moves the outbox's mark, so a long backlog costs neither memory nor the frame's time.
/// </summary>
public sealed class OutboxSender : IAsyncDisposable
{
    private readonly OutboxFile _outbox;
    private readonly IServiceTransport _transport;
    private readonly ConsentGate _consent;
    private readonly SenderOptions _options;
    private readonly ResiliencePipeline<SendResult> _pipeline;
    private readonly CancellationTokenSource _stop = new();
    private readonly string _logPrefix;
    private readonly HashSet<string> _refusalsLogged = new(StringComparer.Ordinal);
    private TaskCompletionSource _wake = NewWake();
    private Task _loop = Task.CompletedTask;
    private volatile bool _flushRequested;
    private volatile bool _draining;
    private volatile DeliveryStatus _status;
    private int _waiting;
    private long _appendedBefore;
    private long _sent;
    private bool _failing;
    // The rate limit's budget: events that may go now, and when it was last topped up.
    private double _allowance;
    private DateTimeOffset _allowanceAt;

    private OutboxSender(OutboxFile outbox, IServiceTransport transport, ConsentGate consent, SenderOptions options)
    {
        _outbox = outbox;
        _transport = transport;
        _consent = consent;
        _options = options;
        _logPrefix = "[" + transport.ServiceName + "] ";
        // The state is right from the first look, before the worker has run its first round.
        _status = DeliveryStatus.Off with
        {
            State = consent.Current.LegalTermsAccepted ? DeliveryState.Sending : DeliveryState.WaitingForConsent,
        };
        _pipeline = BuildPipeline();
    }

    public string ServiceName => _transport.ServiceName;

    public DeliveryStatus Status => _status with { Sent = Interlocked.Read(ref _sent), Waiting = Math.Max(0, Volatile.Read(ref _waiting)) };

    /// <summary>Starts sending <paramref name="outbox"/> through <paramref name="transport"/> on a worker thread.</summary>
    public static OutboxSender Start(OutboxFile outbox, IServiceTransport transport, ConsentGate consent, SenderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(consent);
        var sender = new OutboxSender(outbox, transport, consent, options ?? new SenderOptions());
        sender._appendedBefore = outbox.Follow(sender.OnAppended);
        consent.Changed += sender.Wake;
        sender._loop = Task.Run(sender.RunAsync);
        return sender;
    }

    /// <summary>Asks for a round of sending now. Cheap and safe on any thread.</summary>
    public void Flush()
    {
        _flushRequested = true;
        Wake();
    }

    /// <summary>
    /// Sends what waits for at most <paramref name="grace"/>, then stops; what is not taken by then stays in
    /// the outbox for the next start.
    /// </summary>
    public async Task StopAsync(TimeSpan grace)
    {
        _draining = true;
        Flush();
        using (var timer = new CancellationTokenSource())
        {
            await Task.WhenAny(_loop, Task.Delay(grace, _options.Time, timer.Token)).ConfigureAwait(false);
            await timer.CancelAsync().ConfigureAwait(false);
        }
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _outbox.Appended -= OnAppended;
        _consent.Changed -= Wake;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync(TimeSpan.Zero).ConfigureAwait(false);
        _stop.Dispose();
    }

    private static TaskCompletionSource NewWake() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    // NOTE: runs on whatever thread appended, possibly the main thread in a frame: no allocation, no wait.
    private void OnAppended(int count)
    {
        if (Interlocked.Add(ref _waiting, count) >= _options.Threshold)
        {
            Wake();
        }
    }

    private void Wake() => Volatile.Read(ref _wake).TrySetResult();

    private async Task RunAsync()
    {
        try
        {
            // The lines the file held, and those appended since: each of those is counted once, by the count or
            // by OnAppended, whichever thread came first.
            var inFile = _outbox.CountWaiting(out var appendedCounted);
            Interlocked.Add(ref _waiting, inFile - (int)Math.Max(0, appendedCounted - _appendedBefore));
            // What an earlier run left goes at once.
            var nextRound = _options.Time.GetUtcNow();
            _allowance = _transport.EventsPerSecond ?? 0;
            _allowanceAt = nextRound;
            while (!_stop.IsCancellationRequested)
            {
                if (!_consent.Current.LegalTermsAccepted)
                {
                    SetState(DeliveryState.WaitingForConsent, null);
                    if (_draining)
                    {
                        return;
                    }
                    await WaitForWakeAsync(null).ConfigureAwait(false);
                    continue;
                }
                SetState(DeliveryState.Sending, null);
                var now = _options.Time.GetUtcNow();
                if (!_flushRequested && !_draining && now < nextRound && Volatile.Read(ref _waiting) < _options.Threshold)
                {
                    await WaitForWakeAsync(nextRound - now).ConfigureAwait(false);
                    continue;
                }
                _flushRequested = false;
                nextRound = now + _options.Interval;
                if (!await SendWaitingAsync().ConfigureAwait(false) || _draining)
                {
                    return;
                }
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Stopped at quit; the outbox keeps what was not taken.
        }
        catch (Exception exception)
        {
            SetState(DeliveryState.Stopped, "error: " + exception.GetType().Name);
            ConsoleLog.Exception(exception);
        }
    }

    private async Task WaitForWakeAsync(TimeSpan? timeout)
    {
        var wake = Volatile.Read(ref _wake);
        if (!wake.Task.IsCompleted)
        {
            using var cancel = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
            var delay = Task.Delay(timeout ?? Timeout.InfiniteTimeSpan, _options.Time, cancel.Token);
            await Task.WhenAny(wake.Task, delay).ConfigureAwait(false);
            await cancel.CancelAsync().ConfigureAwait(false);
        }
        Interlocked.CompareExchange(ref _wake, NewWake(), wake);
    }

    /// <summary>Sends batches until the outbox is empty; false when delivery has stopped for the run.</summary>
    private async Task<bool> SendWaitingAsync()
    {
        while (true)
        {
            var batch = _outbox.ReadBatch(_transport.MaxBatchEvents, BatchBytes);
            if (batch.Spanned == 0)
            {
                Volatile.Write(ref _waiting, 0);
                return true;
            }
            var sendable = Checked(batch.Lines);
            if (sendable.Count > 0)
            {
                await PaceAsync(sendable.Count).ConfigureAwait(false);
                if (!await SendAsync(sendable).ConfigureAwait(false))
                {
                    return false;
                }
            }
            _outbox.Take(batch.End);
            Interlocked.Add(ref _waiting, -batch.Spanned);
        }
    }

    // A comma between events; the envelope around them is small beside the margin this leaves.
    private int BatchBytes => _transport.MaxBatchBytes * 9 / 10;

    /// <summary>The lines the service can take; the others are dropped here, each with a warning naming its fault.</summary>
    private List<OutboxLine> Checked(IReadOnlyList<OutboxLine> lines)
    {
        var sendable = new List<OutboxLine>(lines.Count);
        foreach (var line in lines)
        {
            if (_transport.Refusal(line) is { } refusal)
            {
                // One warning for each fault: a backlog of the same event must not flood the log.
                if (_refusalsLogged.Add(refusal))
                {
                    ConsoleLog.Warning(_logPrefix + $"An event the service would not take, dropped: {refusal}");
                }
            }
            else
            {
                sendable.Add(line);
            }
        }
        return sendable;
    }

    /// <summary>
    /// Waits until the service's rate limit lets <paramref name="count"/> more events go. The budget is topped
    /// up continuously and holds at most one second's worth, so a short burst goes at once and a backlog drains
    /// at the limit.
    /// </summary>
    private async Task PaceAsync(int count)
    {
        if (_transport.EventsPerSecond is not { } rate)
        {
            return;
        }
        var now = _options.Time.GetUtcNow();
        _allowance = Math.Min(rate, _allowance + (now - _allowanceAt).TotalSeconds * rate);
        _allowanceAt = now;
        var needed = Math.Min(count, rate);
        if (_allowance < needed)
        {
            var wait = TimeSpan.FromSeconds((needed - _allowance) / rate);
            await Task.Delay(wait, _options.Time, _stop.Token).ConfigureAwait(false);
            _allowance = needed;
            _allowanceAt = _options.Time.GetUtcNow();
        }
        _allowance -= count;
    }

    /// <summary>
    /// One batch to its end: taken, partly dropped, or split. What the service took is marked taken at once,
    /// in order, so a stop in the middle sends nothing twice. False when delivery stops for the run.
    /// </summary>
    private async Task<bool> SendAsync(List<OutboxLine> batch)
    {
        var result = await _pipeline.ExecuteAsync(
            // The consent is read for each attempt: a retry after an answer changed carries the new one.
            static (state, cancel) => new ValueTask<SendResult>(state.Transport.SendAsync(state.Batch, state.Consent.Current, cancel)),
            (Transport: _transport, Batch: batch, Consent: _consent),
            _stop.Token).ConfigureAwait(false);
        if (_failing)
        {
            _failing = false;
            ConsoleLog.Info(_logPrefix + "Delivery works again.");
        }
        SetState(DeliveryState.Sending, null);
        switch (result.Outcome)
        {
            case SendOutcome.Accepted:
                // Counted first: whoever sees the lines gone from the outbox sees them counted as sent.
                Interlocked.Add(ref _sent, batch.Count);
                _outbox.Take(batch[^1].End);
                return true;
            case SendOutcome.Rejected:
                var invalid = result.Invalid.Where(i => i >= 0 && i < batch.Count).ToHashSet();
                if (invalid.Count == 0 || invalid.Count == batch.Count)
                {
                    ConsoleLog.Warning(_logPrefix + $"The service refused {batch.Count} event(s), dropped: {result.Reason}");
                    return true;
                }
                ConsoleLog.Warning(_logPrefix + $"The service refused {invalid.Count} event(s), dropped: {result.Reason}");
                // The valid rest goes again now, ahead of later events: the service keeps a device's events
                // in the order it receives them (Amplitude, "Which API should I use?": HTTP V2 ordering).
                return await SendAsync([.. batch.Where((_, i) => !invalid.Contains(i))]).ConfigureAwait(false);
            case SendOutcome.TooLarge when batch.Count == 1:
                ConsoleLog.Warning(_logPrefix + $"An event is too large for the service, dropped: {result.Reason}");
                return true;
            case SendOutcome.TooLarge:
                var half = batch.Count / 2;
                return await SendAsync(batch[..half]).ConfigureAwait(false) && await SendAsync(batch[half..]).ConfigureAwait(false);
            case SendOutcome.BadKey:
                SetState(DeliveryState.Stopped, "bad key");
                ConsoleLog.Error(_logPrefix + $"The service refused the key ({result.Reason}); delivery stops for this run, the outbox stays.");
                return false;
            default:
                SetState(DeliveryState.Stopped, "wrong endpoint");
                ConsoleLog.Error(_logPrefix + $"The endpoint does not take the events ({result.Reason}); delivery stops for this run, the outbox stays.");
                return false;
        }
    }

    private ResiliencePipeline<SendResult> BuildPipeline()
    {
        var retry = new RetryStrategyOptions<SendResult>
        {
            MaxRetryAttempts = int.MaxValue,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = _options.FirstBackoff,
            MaxDelay = _options.MaxBackoff,
            ShouldHandle = static args => new ValueTask<bool>(args.Outcome switch
            {
                { Result.Outcome: SendOutcome.Transient or SendOutcome.Throttled } => true,
                { Exception: HttpRequestException or TimeoutRejectedException or IOException } => true,
                _ => false,
            }),
            // A 429 waits what the service asked, or the documented 30 s, not the backoff.
            // A wait of nothing (Retry-After: 0, or a date gone by) counts as none given, or retries would come back to back.
            DelayGenerator = static args => new ValueTask<TimeSpan?>(args.Outcome.Result is { Outcome: SendOutcome.Throttled } throttled
                ? throttled.RetryAfter is { } asked && asked > TimeSpan.Zero ? asked : DeliveryHttp.DefaultThrottleWait
                : null),
            OnRetry = args =>
            {
                var reason = args.Outcome.Result?.Reason ?? Describe(args.Outcome.Exception);
                SetState(DeliveryState.BackingOff, reason, _options.Time.GetUtcNow() + args.RetryDelay);
                if (!_failing)
                {
                    _failing = true;
                    ConsoleLog.Warning(_logPrefix + $"Delivery failed ({reason}); trying again with backoff.");
                }
                return default;
            },
        };
        if (_options.Randomizer is { } randomizer)
        {
            retry.Randomizer = randomizer;
        }
        return new ResiliencePipelineBuilder<SendResult> { TimeProvider = _options.Time }
            .AddRetry(retry)
            .AddTimeout(_options.AttemptTimeout)
            .Build();
    }

    // Exception messages of the HTTP stack name host and port at most, never the query that may carry a key.
    private static string Describe(Exception? exception) => exception switch
    {
        TimeoutRejectedException => "timed out",
        null => "unknown failure",
        _ => exception.GetType().Name + ": " + exception.Message,
    };

    private void SetState(DeliveryState state, string? reason, DateTimeOffset? until = null) =>
        _status = new DeliveryStatus(state, until, 0, 0, reason);
}
