using System.Net;
using System.Net.Sockets;

namespace Tilvo.Sandbox.Tests;

/// <summary>The sandbox as the client starts it: its port is taken at once and the server is built meanwhile.</summary>
public sealed class StartTests
{
    [Fact]
    public async Task A_request_sent_before_the_server_is_up_is_answered_once_it_is()
    {
        var (address, started) = SandboxServer.Begin();
        Assert.Equal("127.0.0.1", address.Host);
        Assert.EndsWith("/", address.AbsoluteUri);
        using var http = new HttpClient();
        // Sent at once: the connection waits in the socket's queue while the server is still being built.
        var page = http.GetAsync(new Uri(address, "store"));
        await using var server = await started;
        Assert.Equal(address, server.BaseAddress);
        using var reply = await page;
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    [Fact]
    public async Task A_port_in_use_is_refused_at_once_and_a_stopped_server_lets_its_port_go()
    {
        var (address, started) = SandboxServer.Begin();
        var server = await started;
        Assert.Throws<SocketException>(() => SandboxServer.Begin(address.Port));
        await server.DisposeAsync();

        var (again, restarted) = SandboxServer.Begin(address.Port);
        await using var second = await restarted;
        Assert.Equal(address, again);
        using var http = new HttpClient();
        using var reply = await http.GetAsync(new Uri(again, "store"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }
}
