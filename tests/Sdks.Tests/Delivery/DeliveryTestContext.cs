using System.Collections.Concurrent;
using Engine.Timing;
using Microsoft.Extensions.Time.Testing;
using Engine.Logging;
using Sdks.Amplitude;
using Sdks.Delivery;
using Tests.Shared.Collector;

namespace Sdks.Tests.Delivery;

/// <summary>
/// The stand-ins' context plus a collector server on localhost, one HTTP client, the user's consent (terms
/// accepted, personalised ads allowed) and sender options on the test's fake clock.
/// </summary>
public abstract class DeliveryTestContext : StandInTest, IDisposable
{
    public const string KEY = "secret-key-4711";

    protected static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(5);

    private readonly List<OutboxSender> _senders = [];

    protected DeliveryTestContext()
    {
        Time = new RecordingTimeProvider(base.Time.GetUtcNow());
        Clock.Reset(Time);
        Options = new SenderOptions { Time = Time, AttemptTimeout = AttemptTimeout };
        Server = CollectorServer.StartAsync().GetAwaiter().GetResult();
    }

    /// <summary>The fake clock of the engine and of the senders.</summary>
    protected new RecordingTimeProvider Time { get; }

    protected CollectorServer Server { get; }

    protected static IReadOnlyList<LogEntry> Log => ConsoleLog.Memory.Snapshot();

    protected static IEnumerable<string> Texts(LogLevel level) => Log.Where(entry => entry.Level == level).Select(entry => entry.Text);

    protected HttpClient Client { get; } = DeliveryHttp.CreateClient(TimeSpan.FromSeconds(5));

    protected ConsentGate Consent { get; } = new(new DeliveryConsent(LegalTermsAccepted: true, PersonalisedAds: true));

    protected SenderOptions Options { get; set; }

    protected DeliveryTarget Target => DeliveryTarget.Create(Server.Endpoint.ToString(), KEY, out _)!;

    public new void Dispose()
    {
        // Synchronously: the test's thread is the engine's main thread, whose posted work nobody runs now.
        foreach (var sender in _senders)
        {
            sender.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Client.Dispose();
        base.Dispose();
    }

    /// <summary>Keeps <paramref name="sender"/> to stop it after the test.</summary>
    protected OutboxSender Track(OutboxSender sender)
    {
        _senders.Add(sender);
        return sender;
    }

    /// <summary>Logs <paramref name="count"/> Amplitude events ("e0", "e1", ...) to the outbox; their insert ids in order.</summary>
    protected static List<string> LogAmplitude(int count, int first = 0)
    {
        var amplitude = AmplitudeClient.Instance;
        if (!amplitude.IsInitialized)
        {
            amplitude.Init(KEY);
        }
        for (var i = first; i < first + count; i++)
        {
            amplitude.LogEvent("e" + i, [KeyValuePair.Create<string, object?>("n", i)]);
        }
        return [.. amplitude.ReadOutbox().Skip(first).Select(e => e.InsertId)];
    }

    protected OutboxSender StartAmplitude() => Track(AmplitudeClient.Instance.StartDelivery(Client, Target, Consent, Options));

    protected static List<string> AmplitudeOutbox() => [.. AmplitudeClient.Instance.ReadOutbox().Select(e => e.InsertId)];

    /// <summary>
    /// The sender's wait once it backs off (other than until <paramref name="after"/>), returned once the
    /// wait's timer runs, so that advancing the clock by it ends it.
    /// </summary>
    protected TimeSpan WaitForBackoff(OutboxSender sender, DateTimeOffset? after = null)
    {
        WaitFor(() => sender.Status is { State: DeliveryState.BackingOff, BackingOffUntil: { } until } && until != after);
        var wait = sender.Status.BackingOffUntil!.Value - Time.GetUtcNow();
        TimeSpan? due = null;
        WaitFor(() => (due = Time.TakeTimer(wait)) is not null);
        return due!.Value;
    }

    /// <summary>Lets real time pass, for checks that something does not happen.</summary>
    protected static void Settle() => Thread.Sleep(150);
}

/// <summary>A fake clock that notes the due time of every timer made on it.</summary>
public sealed class RecordingTimeProvider(DateTimeOffset start) : FakeTimeProvider(start)
{
    private readonly ConcurrentBag<TimeSpan> _dueTimes = [];

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        _dueTimes.Add(dueTime);
        return timer;
    }

    /// <summary>
    /// The due time of a timer made for <paramref name="dueTime"/>, once for each; null while there is none.
    /// Timers count whole milliseconds, so the due time may be a little shorter.
    /// </summary>
    public TimeSpan? TakeTimer(TimeSpan dueTime)
    {
        var others = new List<TimeSpan>();
        TimeSpan? found = null;
        while (found is null && _dueTimes.TryTake(out var due))
        {
            if (due <= dueTime && dueTime - due < TimeSpan.FromMilliseconds(1))
            {
                found = due;
            }
            else
            {
                others.Add(due);
            }
        }
        foreach (var due in others)
        {
            _dueTimes.Add(due);
        }
        return found;
    }
}
