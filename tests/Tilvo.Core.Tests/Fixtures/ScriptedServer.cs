using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Tilvo.Core.Tests.Fixtures;

/// <summary>One request as it reached the server: method, path with query, and the multipart fields in order.</summary>
public sealed record RecordedRequest(string Method, string PathAndQuery, IReadOnlyList<(string Name, string Value)> Fields)
{
    /// <summary>The request target exactly as it stood in the request line, escapes undecoded.</summary>
    public string Target { get; init; } = "";

    /// <summary>The request's headers, each name with its values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
}

/// <summary>
/// A server on 127.0.0.1 that answers each request with the next scripted step (a status and body,
/// or a dropped connection) and records what it was sent. Unscripted requests get HTTP 599.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private sealed record Step(int Status, string Body, bool Drop, Task? Gate, bool DropMidBody = false,
        IReadOnlyList<(string Name, string Value)>? Headers = null, bool WithLength = false, Task? MidBodyGate = null,
        string? Endpoint = null);

    private readonly WebApplication _app;
    private readonly Queue<Step> _script = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly object _gate = new();
    private int _requestCount;
    private Step _default = new(599, "unscripted", false, null);

    private ScriptedServer(WebApplication app) { _app = app; }

    public string BaseAddress { get; private set; } = "";

    public IReadOnlyList<RecordedRequest> Requests { get { lock (_gate) return _requests.ToArray(); } }

    /// <summary>Every request that arrived, kept or not.</summary>
    public int RequestCount { get { lock (_gate) return _requestCount; } }

    /// <summary>Off for long runs whose memory is measured: requests are then only counted.</summary>
    public bool KeepRequests { get; set; } = true;

    /// <summary>Completes when the next request has been read in full.</summary>
    public TaskCompletionSource RequestArrived { get; private set; } = NewSignal();

    /// <summary>Starts a server on a free port of <paramref name="listenOn"/> (127.0.0.1 unless given).</summary>
    public static async Task<ScriptedServer> StartAsync(System.Net.IPAddress? listenOn = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(listenOn ?? System.Net.IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new ScriptedServer(app);
        app.Run(server.Handle);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = address.TrimEnd('/') + "/";
        return server;
    }

    public ScriptedServer Reply(int status, string body, Task? gate = null) => Enqueue(new Step(status, body, false, gate));

    /// <summary>
    /// Answers the next request for <paramref name="endpoint"/> (the last part of its path); a request for another
    /// one that comes first, such as a late one a closed screen had already sent, gets the default answer instead.
    /// </summary>
    public ScriptedServer ReplyTo(string endpoint, int status, string body) => Enqueue(new Step(status, body, false, null, Endpoint: endpoint));
    /// <summary>
    /// Answers with extra headers (a "Location", a "Set-Cookie"); <paramref name="withLength"/> sends the body's
    /// length up front, otherwise it goes out in chunks without one.
    /// </summary>
    public ScriptedServer ReplyWith(int status, string body, bool withLength = false, params (string Name, string Value)[] headers) =>
        Enqueue(new Step(status, body, false, null, Headers: headers, WithLength: withLength));

    public ScriptedServer Drop() => Enqueue(new Step(0, "", true, null));

    /// <summary>Sends the headers (with the full length) and half of the body, then resets the connection.</summary>
    public ScriptedServer DropMidReply(string body) => Enqueue(new Step(200, body, false, null, DropMidBody: true));

    /// <summary>Sends the headers (with the full length) and half of the body, then the rest once <paramref name="gate"/> completes.</summary>
    public ScriptedServer StallMidReply(string body, Task gate) => Enqueue(new Step(200, body, false, null, MidBodyGate: gate));

    /// <summary>
    /// Answers every request whose path ends in <paramref name="endpoint"/> with this reply, apart from the script:
    /// for reads a flow makes on the side (a history looked at before a transfer), whatever the script's order.
    /// </summary>
    public ScriptedServer Always(string endpoint, int status, string body)
    {
        lock (_gate) _standing[endpoint] = new Step(status, body, false, null);
        return this;
    }

    private readonly Dictionary<string, Step> _standing = new(StringComparer.Ordinal);

    /// <summary>What requests get once the script is used up (HTTP 599 unless set).</summary>
    public ScriptedServer Otherwise(int status, string body)
    {
        lock (_gate) _default = new Step(status, body, false, null);
        return this;
    }

    /// <summary>How many scripted steps are not used yet.</summary>
    public int Pending { get { lock (_gate) return _script.Count; } }

    /// <summary>Forgets the steps not yet used and the standing replies.</summary>
    public void ClearScript()
    {
        lock (_gate)
        {
            _script.Clear();
            _standing.Clear();
        }
    }

    private ScriptedServer Enqueue(Step step)
    {
        lock (_gate) _script.Enqueue(step);
        return this;
    }

    private async Task Handle(HttpContext context)
    {
        var fields = await ReadFields(context.Request);
        Step? step;
        TaskCompletionSource arrived;
        lock (_gate)
        {
            _requestCount++;
            if (KeepRequests)
                _requests.Add(new RecordedRequest(context.Request.Method, context.Request.Path + context.Request.QueryString, fields)
                {
                    Target = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? "",
                    Headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                });
            step = _standing.TryGetValue(context.Request.Path.Value?[(context.Request.Path.Value.LastIndexOf('/') + 1)..] ?? "", out var standing)
                ? standing
                : _script.TryPeek(out var next) && (next.Endpoint is null || context.Request.Path.Value?.EndsWith("/" + next.Endpoint, StringComparison.Ordinal) == true)
                    ? _script.Dequeue()
                    : _default;
            arrived = RequestArrived;
            RequestArrived = NewSignal();
        }
        arrived.TrySetResult();
        if (step.Gate is not null) await step.Gate;
        if (step.Drop)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = step.Status;
        context.Response.ContentType = "application/json; charset=utf-8";
        if (step.DropMidBody)
        {
            var bytes = Encoding.UTF8.GetBytes(step.Body);
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        if (step.MidBodyGate is not null)
        {
            var bytes = Encoding.UTF8.GetBytes(step.Body);
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await context.Response.Body.FlushAsync();
            await step.MidBodyGate;
            try { await context.Response.Body.WriteAsync(bytes.AsMemory(bytes.Length / 2)); }
            catch (Exception e) when (e is IOException or OperationCanceledException) { } // the client gave up
            return;
        }
        foreach (var (name, value) in step.Headers ?? []) context.Response.Headers.Append(name, value);
        if (step.WithLength) context.Response.ContentLength = Encoding.UTF8.GetByteCount(step.Body);
        await context.Response.WriteAsync(step.Body, Encoding.UTF8);
    }

    private static async Task<IReadOnlyList<(string, string)>> ReadFields(HttpRequest request)
    {
        var fields = new List<(string, string)>();
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.Boundary.HasValue) return fields;
        var reader = new MultipartReader(HeaderUtilities.RemoveQuotes(type.Boundary).Value!, request.Body);
        while (await reader.ReadNextSectionAsync() is { } section)
        {
            ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition);
            using var text = new StreamReader(section.Body, Encoding.UTF8);
            fields.Add((HeaderUtilities.RemoveQuotes(disposition?.Name ?? "").Value ?? "", await text.ReadToEndAsync()));
        }
        return fields;
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
