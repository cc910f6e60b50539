using Engine.Storage;
using Newtonsoft.Json.Linq;
using Tests.Shared;
using Tests.Shared.Collector;

namespace App.Tests;

/// <summary>
/// The game as a process whose analytics settings send Amplitude and Adjust to a local server: nothing goes
/// before the legal terms are accepted, a kill in the middle of a delivery loses nothing, and what the
/// server gets twice carries the same insert id both times.
/// </summary>
public sealed class DeliveryProcessTests : IAsyncLifetime
{
    private const string KEY = "process-test-key";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempFolder _root = new("ostrel-delivery-tests-");
    private CollectorServer _server = null!;

    private string DataFolder => _root.File("data");

    private string AppCopy { get; set; } = "";

    public async Task InitializeAsync()
    {
        _server = await CollectorServer.StartAsync();
        AppCopy = DeliveringAppCopy.Make(_root.File("app"), _server.Endpoint, KEY);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _root.Dispose();
    }

    [Fact]
    public void Events_wait_for_consent_survive_a_kill_during_delivery_and_all_arrive_with_their_insert_ids()
    {
        var data = new DataFolderReader(DataFolder);
        // 1. Nothing answered: the game asks, nobody answers, and nothing leaves the machine.
        using (var unanswered = AppProcess.StartGameFrom(AppCopy, DataFolder, frames: 300))
        {
            unanswered.WaitForExit(Limit);
            Assert.True(unanswered.ExitCode == 0, unanswered.Output);
            Assert.Contains("Legal Terms shown", unanswered.Output);
            Assert.DoesNotContain(KEY, unanswered.Output);
        }
        Assert.Empty(_server.Received);
        var waiting = data.Outbox("amplitude.jsonl");
        Assert.True(waiting.Count >= 2, "the first run logged too little to deliver");

        // 2. Terms accepted; the server is slow, and the game is killed while it waits for an answer.
        AcceptConsent();
        _server.AnswerOtherwise(_ => CollectorAnswer.Ok with { Delay = TimeSpan.FromSeconds(2) });
        IReadOnlyList<JObject> atKill, adjustAtKill;
        using (var killed = AppProcess.StartGameFrom(AppCopy, DataFolder, frames: 100_000))
        {
            Assert.True(SpinWait.SpinUntil(() => _server.InFlight > 0 || killed.HasExited, Limit), killed.Output);
            Assert.False(killed.HasExited, killed.Output);
            killed.Kill();
            atKill = data.Outbox("amplitude.jsonl");
            adjustAtKill = data.Outbox("adjust.jsonl");
        }
        // What the server has not answered is still in the outbox: a line leaves only once it is taken.
        Assert.Superset(InsertIds(waiting).ToHashSet(), InsertIds(atKill).Union(InsertIds(Received("/2/httpapi"))).ToHashSet());

        // 3. A normal run sends what was left, and its own events at quit.
        _server.AnswerOtherwise(_ => CollectorAnswer.Ok);
        using (var next = AppProcess.StartGameFrom(AppCopy, DataFolder, frames: 300))
        {
            next.WaitForExit(Limit);
            Assert.True(next.ExitCode == 0, next.Output);
        }

        Assert.Empty(data.Outbox("amplitude.jsonl"));
        Assert.Empty(data.Outbox("adjust.jsonl"));
        Assert.Empty(data.Outbox("amplitude-sent.jsonl"));
        var received = Received("/2/httpapi");
        var receivedIds = InsertIds(received).ToHashSet();
        Assert.Superset(InsertIds(waiting).Concat(InsertIds(atKill)).ToHashSet(), receivedIds);
        // An event that arrived twice is the same event both times, and no event came under two insert ids.
        foreach (var copies in received.GroupBy(e => (string)e["insert_id"]!))
        {
            Assert.All(copies, copy => Assert.True(JToken.DeepEquals(copies.First(), copy), copy.ToString()));
        }
        Assert.Equal(receivedIds.Count, received.Select(WithoutInsertId).Distinct().Count());
        var adjustEvents = _server.Received.Where(r => r.Path == "/event").Select(r => r.Form["event_token"] + "@" + r.Form["created_at_unix"]).ToHashSet();
        Assert.All(adjustAtKill, line => Assert.Contains((string)line["event_token"]! + "@" + ((long)line["created_at"]! / 1000), adjustEvents));
    }

    private List<JObject> Received(string path) =>
        [.. _server.Received.Where(r => r.Path == path).SelectMany(r => r.Json["events"]!.Cast<JObject>())];

    private static IEnumerable<string> InsertIds(IEnumerable<JObject> events) => events.Select(e => (string)e["insert_id"]!);

    private static string WithoutInsertId(JObject sent)
    {
        var copy = (JObject)sent.DeepClone();
        copy.Remove("insert_id");
        return copy.ToString(Newtonsoft.Json.Formatting.None);
    }

    private void AcceptConsent()
    {
        using var store = SqlitePreferenceStore.Open(Path.Combine(DataFolder, SqlitePreferenceStore.DefaultFileName));
        store.SetInt("TOS_AND_PP_1_ACCEPTED", 1);
        store.SetInt("ALLOW_PERSONALIZED_ADS_1", 1);
        store.Save();
    }
}
