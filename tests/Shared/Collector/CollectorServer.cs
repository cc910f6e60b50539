using System.Collections.Specialized;
using System.Net;
using System.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json.Linq;

namespace Tests.Shared.Collector;

/// <summary>
/// A real HTTP server on localhost that takes the three services' requests (Amplitude's HTTP V2, Adjust's
/// server-to-server events, the Measurement Protocol) and answers as told: a status with a body and a
/// Retry-After, a hang until the client gives up, or a reset connection. Every request is kept, with the
/// answer it got.
/// </summary>
public sealed class CollectorServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Lock _lock = new();
    private readonly List<CollectorRequest> _received = [];
    private readonly Queue<CollectorAnswer> _script = new();
    private Func<CollectorRequest, CollectorAnswer> _otherwise = _ => CollectorAnswer.Ok;
    private int _inFlight;
    private int _answersCut;

    private static readonly TimeSpan s_abortMarkPatience = TimeSpan.FromSeconds(10);

    private CollectorServer(WebApplication app) => _app = app;

    public Uri Endpoint { get; private set; } = null!;

    public IReadOnlyList<CollectorRequest> Received
    {
        get
        {
            lock (_lock)
            {
                return [.. _received];
            }
        }
    }

    /// <summary>Requests that have arrived and not yet been answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Answers whose body the client stopped reading before its end.</summary>
    public int AnswersCut => Volatile.Read(ref _answersCut);

    // NOTE: the host's code continues on captured contexts; on a thread pool thread there is none, so a
    // test may block on these calls even from a thread with a context of its own.
    public static Task<CollectorServer> StartAsync() => Task.Run(StartOnPoolAsync);

    public ValueTask DisposeAsync() => new(Task.Run(StopOnPoolAsync));

    private static async Task<CollectorServer> StartOnPoolAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new CollectorServer(app);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        server.Endpoint = new Uri(app.Urls.First());
        return server;
    }

    /// <summary>The next requests get these answers, in order; after them, <see cref="AnswerOtherwise"/>'s.</summary>
    public void Script(params CollectorAnswer[] answers)
    {
        lock (_lock)
        {
            foreach (var answer in answers)
            {
                _script.Enqueue(answer);
            }
        }
    }

    /// <summary>How requests beyond the script are answered (by default 200).</summary>
    public void AnswerOtherwise(Func<CollectorRequest, CollectorAnswer> answer)
    {
        lock (_lock)
        {
            _otherwise = answer;
        }
    }

    // Once the client has gone, Kestrel's writes return at once without a word, and the request is marked
    // aborted later, from the thread pool: on a busy machine the loop can run to its end before the mark.
    // So a body written to its end waits for the mark, as long as a client reading it whole could take.
    private async Task WriteLongBodyAsync(HttpContext context, long bytes)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        try
        {
            for (var written = 0L; written < bytes; written += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, bytes - written)), context.RequestAborted);
            }
            await Task.Delay(s_abortMarkPatience, context.RequestAborted);
        }
        catch (Exception exception) when (exception is OperationCanceledException or IOException or InvalidOperationException)
        {
            Interlocked.Increment(ref _answersCut);
        }
    }

    private async Task StopOnPoolAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync(context.RequestAborted);
            var request = new CollectorRequest(
                context.Request.Path.Value!,
                HttpUtility.ParseQueryString(context.Request.QueryString.Value ?? ""),
                context.Request.Headers.Authorization.ToString(),
                context.Request.ContentType ?? "",
                body);
            CollectorAnswer answer;
            lock (_lock)
            {
                answer = _script.Count > 0 ? _script.Dequeue() : _otherwise(request);
                _received.Add(request with { Answer = answer });
            }
            if (answer.Delay > TimeSpan.Zero)
            {
                await Task.Delay(answer.Delay, context.RequestAborted);
            }
            if (answer.Hang)
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            if (answer.Reset)
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = answer.Status;
            if (answer.RetryAfter is { } retryAfter)
            {
                context.Response.Headers.RetryAfter = retryAfter;
            }
            foreach (var (name, value) in answer.Headers)
            {
                context.Response.Headers[name] = value;
            }
            if (answer.BodyBytes is { } bytes)
            {
                await WriteLongBodyAsync(context, bytes);
                return;
            }
            await context.Response.WriteAsync(answer.Body);
        }
        catch (OperationCanceledException)
        {
            // The client gave up.
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }
}

/// <summary>How the server answers one request.</summary>
public sealed record CollectorAnswer(int Status, string Body = "", string? RetryAfter = null)
{
    public static readonly CollectorAnswer Ok = new(200, "{}");

    /// <summary>No answer until the client closes the request.</summary>
    public static readonly CollectorAnswer Timeout = new(0) { Hang = true };

    /// <summary>The connection is dropped without an answer.</summary>
    public static readonly CollectorAnswer ConnectionReset = new(0) { Reset = true };

    public bool Hang { get; init; }

    public bool Reset { get; init; }

    /// <summary>How long the server takes before it answers.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Further headers of the answer.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>When set, the body is this many bytes of 'x' instead of <see cref="Body"/>, written as the client reads.</summary>
    public long? BodyBytes { get; init; }
}

/// <summary>One request as the server saw it (<see cref="Path"/> with its leading slash), with the answer it was given.</summary>
public sealed record CollectorRequest(string Path, NameValueCollection Query, string Authorization, string ContentType, string Body)
{
    public CollectorAnswer? Answer { get; init; }

    public JObject Json => JObject.Parse(Body);

    /// <summary>A form-encoded body's fields.</summary>
    public NameValueCollection Form => HttpUtility.ParseQueryString(Body);

    /// <summary>The insert ids of an Amplitude request's events, in order.</summary>
    public IReadOnlyList<string> InsertIds => [.. Json["events"]!.Select(e => (string)e["insert_id"]!)];
}
