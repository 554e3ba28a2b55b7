/*
 * Holds a scripted server's answer back while a sign-in runs through an HTTP client with a 300 ms
 * timeout, then checks the failed reply and the single log line it leaves. xUnit builds a new
 * instance for each case, so each one starts and disposes its own server.
 */
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

public sealed class TimeLimitTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    // Silent before its headers, or stalled halfway through its body: the limit covers the whole reply.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_does_not_answer_within_the_time_limit_is_a_failure(bool midBody)
    {
        // Gates the scripted reply. It is completed only after Run has returned, so the request
        // cannot end in a finished answer before the timeout.
        var release = new TaskCompletionSource();
        if (midBody) _server.StallMidReply("""{"msg":"success","pad":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}""", release.Task);
        else _server.Reply(200, """{"msg":"success"}""", release.Task);
        var client = new Client(_server.BaseAddress);
        // The shared client waits for ServerClient.RequestTimeLimit; a short limit shows the same path.
        using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        var server = new ServerClient(_server.BaseAddress, client.Host.Log, http);
        ServerReply? outcome = null;

        client.Run(async () => outcome = await server.SendSignin(client.Owner.Lifetime, server.Address(AccountApi.Signin), "demouser", "secret1", "0.1.0"));
        release.SetResult();

        Assert.True(outcome!.IsFailure);
        Assert.Contains("Timeout", outcome.Error);
        // The log line must repeat the reply's own error text, and Single rules out a second
        // report.
        Assert.Equal(new LogLine(LogLevel.Error, "Error: " + outcome.Error), Assert.Single(client.Log));
    }
}
