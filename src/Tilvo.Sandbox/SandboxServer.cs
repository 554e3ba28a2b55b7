using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tilvo.Sandbox.Apis;

namespace Tilvo.Sandbox;

/// <summary>
/// The local stand-in for the Tilvo server: every endpoint over an in-memory ledger, on 127.0.0.1 only.
/// It keeps nothing between runs.
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    public const string ApiPath = "apiminers/api/v1/user/";

    private readonly WebApplication _app;

    private SandboxServer(WebApplication app, Ledger ledger)
    {
        _app = app;
        Ledger = ledger;
    }

    public Ledger Ledger { get; }

    /// <summary>The base address clients are given, ending with a slash.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Starts the server on 127.0.0.1; port 0 takes a free one.</summary>
    public static async Task<SandboxServer> StartAsync(int port = 0, Ledger? ledger = null, TextWriter? log = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        builder.Logging.ClearProviders();
        if (log is not null) builder.Logging.AddProvider(new WriterLoggerProvider(log));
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
        var app = builder.Build();
        app.MapPages();
        app.MapAccounts();
        app.MapWallet();
        app.MapPayments();
        app.MapHistory();
        var server = new SandboxServer(app, ledger);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
