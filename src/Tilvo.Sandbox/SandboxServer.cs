using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Net;
using System.Net.Sockets;
using Tilvo.Sandbox.Apis;

namespace Tilvo.Sandbox;

/// <summary>
/// The local stand-in for the Tilvo server: every endpoint over an in-memory ledger, on 127.0.0.1 only.
/// It keeps nothing between runs.
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    public const string ApiPath = "apiminers/api/v1/user/";

    /// <summary>The largest request body: the client's forms are a few short fields.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The most fields a form may have; the client's have at most five.</summary>
    public const int MaxFormFields = 32;

    /// <summary>How long a connection may wait for its next request (and a new one for its first).</summary>
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long a request's line and headers may take to arrive.</summary>
    public static readonly TimeSpan RequestHeadersTimeout = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly ConnectionGuard _guard;
    private readonly Socket? _socket;

    private SandboxServer(WebApplication app, Ledger ledger, ConnectionGuard guard, Socket? socket)
    {
        _app = app;
        _socket = socket;
        Ledger = ledger;
        _guard = guard;
    }

    public Ledger Ledger { get; }

    /// <summary>How much of the server one sender can hold; past a limit, a new connection takes an unused one's place.</summary>
    public ConnectionLimits ConnectionLimits => _guard.Limits;

    /// <summary>The base address clients are given, ending with a slash.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Starts the server on 127.0.0.1; port 0 takes a free one. Without <paramref name="limits"/>, they follow the open-file limit.</summary>
    public static Task<SandboxServer> StartAsync(int port = 0, Ledger? ledger = null, TextWriter? log = null, ConnectionLimits? limits = null) =>
        StartAsync((k, configure) => k.Listen(IPAddress.Loopback, port, configure), null, null, ledger, log, limits);

    /// <summary>
    /// Takes the server's port on 127.0.0.1 at once (port 0 a free one) and builds and starts the server in the
    /// background. Its address is known before the server is built, so a client can be set up meanwhile; a
    /// connection made before the server is up waits in the socket's queue until it is accepted.
    /// </summary>
    /// <exception cref="SocketException">The port cannot be taken (in use, not allowed).</exception>
    public static (Uri BaseAddress, Task<SandboxServer> Started) Begin(int port = 0, TextWriter? log = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            var started = Task.Run(() => StartAsync(port, log: log));
            return (started.GetAwaiter().GetResult().BaseAddress, started);
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var address = new Uri($"http://127.0.0.1:{((IPEndPoint)socket.LocalEndPoint!).Port}/");
        // The server listens on this socket without owning it: it is closed here, once the server stops.
        var start = Task.Run(async () =>
        {
            try { return await StartAsync((k, configure) => k.ListenHandle((ulong)socket.Handle, configure), socket, address, null, log, null); }
            catch
            {
                socket.Dispose();
                throw;
            }
        });
        return (address, start);
    }

    private static async Task<SandboxServer> StartAsync(Action<KestrelServerOptions, Action<ListenOptions>> listenOn, Socket? socket,
        Uri? address, Ledger? ledger, TextWriter? log, ConnectionLimits? connectionLimits)
    {
        // It reads no settings files, so it watches none: a watcher would wake the process at every change on disk.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = ["--hostBuilder:reloadConfigOnChange=false"] });
        var guard = new ConnectionGuard(connectionLimits ?? ConnectionLimits.For(OpenFileLimit()));
        // The slim builder's Kestrel has no HTTPS configuration; the sandbox speaks plain HTTP on loopback only,
        // and leaving it out keeps its code out of the client that embeds the sandbox.
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            var limits = k.Limits;
            // The guard keeps the count at its limit by closing unused connections; Kestrel's own limit only catches
            // what arrives faster than those close, still far inside the process's file descriptors.
            limits.MaxConcurrentConnections = guard.Limits.Connections * 2;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.KeepAliveTimeout = KeepAliveTimeout;
            limits.RequestHeadersTimeout = RequestHeadersTimeout;
            limits.MaxRequestBodySize = MaxBodyBytes;
            limits.MaxRequestLineSize = 8 * 1024;
            limits.MaxRequestHeadersTotalSize = 16 * 1024;
            limits.MaxRequestHeaderCount = 32;
            limits.MaxRequestBufferSize = 64 * 1024;
            limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
            listenOn(k, listen =>
            {
                // The client speaks HTTP/1.1 only; without TLS a second protocol would only be more to attack.
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(guard.Wrap);
            });
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = MaxFormFields;
            f.KeyLengthLimit = 256;
            f.ValueLengthLimit = MaxBodyBytes;
            f.MultipartBodyLengthLimit = MaxBodyBytes;
            f.MultipartHeadersCountLimit = 8;
            f.MultipartHeadersLengthLimit = 4 * 1024;
            f.MultipartBoundaryLengthLimit = 70;
        });
        builder.Logging.ClearProviders();
        if (log is not null) builder.Logging.AddProvider(new WriterLoggerProvider(log));
        // A flood past the connection limit would write one warning per connection turned away.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        ledger ??= Ledger.WithDemoAccounts();
        // The sandbox sends no mail: new passwords go to files of a private folder, the stand-in for an inbox,
        // and the console says which file.
        if (log is not null)
        {
            var inbox = new MailFolder();
            ledger.MailSent += m =>
            {
                string line;
                try { line = $"[sandbox] mail to {TextRules.OneLine(m.To)} saved in {inbox.Deliver(m)}"; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { line = $"[sandbox] mail to {TextRules.OneLine(m.To)} could not be saved: {e.Message}"; }
                lock (log) log.WriteLine(line);
            };
        }
        builder.Services.AddSingleton(ledger);
        // The host's console lifetime would take SIGTERM and Ctrl+C for itself: the process it shares with the
        // client would then ignore them. Whoever starts the sandbox stops it.
        builder.Services.AddSingleton<IHostLifetime, NoLifetime>();
        var app = builder.Build();
        app.Use(guard.Track);
        app.Use(Replies.RefuseBadRequests);
        app.Use(guard.ReadBody);
        app.MapPages();
        app.MapAccounts();
        app.MapWallet();
        app.MapPayments();
        app.MapHistory();
        var server = new SandboxServer(app, ledger, guard, socket);
        await app.StartAsync();
        server.BaseAddress = address ?? new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().TrimEnd('/') + "/");
        return server;
    }

    /// <summary>
    /// A quarter of the open-file limit, at most 1,000: the client, its fonts, logs and its own side of every
    /// connection to the sandbox keep the rest. Every connection past the process's open-file limit would fail to
    /// be accepted, and the runtime then cannot even start a thread.
    /// </summary>
    internal static int ConnectionLimitFor(long openFiles) => (int)Math.Clamp(openFiles / 4, 16, 1000);

    /// <summary>The process's limit of open files (its soft limit, which the runtime raises to the hard one at start).</summary>
    internal static long OpenFileLimit()
    {
        const long unknown = 1024;
        try
        {
            if (!OperatingSystem.IsLinux()) return unknown;
            foreach (string line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                string soft = line["Max open files".Length..].TrimStart().Split(' ')[0];
                return soft == "unlimited" ? long.MaxValue : long.TryParse(soft, out long n) ? n : unknown;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return unknown;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _socket?.Dispose();
    }

    private sealed class NoLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
