using System.Net.Sockets;
using System.Text;
using Tilvo.Core;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Sandbox.Apis;
using Tilvo.Sandbox.Tests.Fixtures;

namespace Tilvo.Sandbox.Tests;

/// <summary>
/// Slow-body floods over real sockets from several loopback addresses: sign-in heads that announce a long body and
/// trickle it just above the minimum data rate. The flood is a few hundred connections and a few seconds long.
/// </summary>
public sealed class FloodTests
{
    private const int AnnouncedBody = 60_000;
    private static readonly TimeSpan TrickleStep = TimeSpan.FromMilliseconds(100);
    private const int BytesPerStep = 30; // 300 B/s, above the 240 B/s the sandbox asks of a body

    /// <summary>Connections that each sent a sign-in head and go on sending its body slowly until disposed.</summary>
    private sealed class Flood : IAsyncDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private Task _trickling = Task.CompletedTask;

        public List<LoopbackPeer> Peers { get; } = new();

        public static async Task<Flood> Start(Uri server, IEnumerable<int> fromAddresses, int each)
        {
            var flood = new Flood();
            foreach (int address in fromAddresses)
                for (int i = 0; i < each; i++)
                {
                    LoopbackPeer peer;
                    // On a busy machine the sandbox may close a flood connection to make room before its connect
                    // has returned here: that one is simply gone, as it would be a moment later.
                    try { peer = await LoopbackPeer.Connect(server, LoopbackPeer.Address(address)); }
                    catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { continue; }
                    flood.Peers.Add(peer);
                    peer.Write(LoopbackPeer.SigninHead(AnnouncedBody));
                }
            flood._trickling = Task.Run(async () =>
            {
                string step = new('x', BytesPerStep);
                while (!flood._stop.IsCancellationRequested)
                {
                    foreach (var p in flood.Peers) p.Write(step);
                    try { await Task.Delay(TrickleStep, flood._stop.Token); }
                    catch (OperationCanceledException) { }
                }
            });
            return flood;
        }

        public int StillOpen => Peers.Count(p => !p.IsClosed);

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            await _trickling;
            foreach (var p in Peers) p.Dispose();
        }
    }

    private static async Task<string?> SignInFrom(Uri server, int address)
    {
        using var peer = await LoopbackPeer.Connect(server, LoopbackPeer.Address(address));
        string body = LoopbackPeer.SigninBody(DemoAccounts.UserName, DemoAccounts.UserPassword);
        peer.Write(LoopbackPeer.SigninHead(Encoding.UTF8.GetByteCount(body)) + body);
        return LoopbackPeer.Msg(await peer.ReadAll(TimeSpan.FromSeconds(30)));
    }

    public static TheoryData<string, int[], int, int> Floods => new()
    {
        // More slow bodies from one address than the whole sandbox holds.
        { "one address", [2], 150, 8 },
        // Four addresses, each within what one address may hold, together past the sandbox's limit.
        { "four addresses", [2, 3, 4, 5], 40, 40 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task A_slow_body_flood_leaves_room_for_a_fresh_sign_in_from_any_address(string name, int[] addresses, int each, int bodiesPerAddress)
    {
        var limits = new ConnectionLimits
        {
            Connections = 120, ConnectionsPerAddress = 40, BodiesPerAddress = bodiesPerAddress, BodyDeadline = TimeSpan.FromMinutes(1),
        };
        await using var sandbox = await SandboxServer.StartAsync(limits: limits);
        await using var flood = await Flood.Start(sandbox.BaseAddress, addresses, each);
        int most = Math.Min(limits.Connections, addresses.Length * Math.Min(limits.ConnectionsPerAddress, bodiesPerAddress));
        // On a busy machine the sandbox takes connections in behind the sender: the sign-ins come once it has taken in
        // the whole flood, so they meet the flood instead of racing its last connections for room.
        SpinWait.SpinUntil(() => flood.StillOpen <= most, TimeSpan.FromSeconds(10));

        // The client's own request from 127.0.0.1, another sender from 127.0.0.9, and one from the flood's own address.
        var client = new Client(sandbox.BaseAddress.AbsoluteUri);
        Assert.True(client.SignIn(DemoAccounts.UserName, DemoAccounts.UserPassword)!.Decode<JsonSignin>().IsSuccess, name);
        Assert.Equal("success", await SignInFrom(sandbox.BaseAddress, 9));
        Assert.Equal("success", await SignInFrom(sandbox.BaseAddress, addresses[0]));

        // What the flood still holds is within each address's share.
        Assert.True(SpinWait.SpinUntil(() => flood.StillOpen <= most, TimeSpan.FromSeconds(10)), $"{flood.StillOpen} flood connections open, at most {most} expected");
    }

    [Fact]
    public async Task A_body_trickled_past_its_deadline_is_refused_and_its_connection_closed()
    {
        var deadline = TimeSpan.FromSeconds(2);
        var limits = new ConnectionLimits { Connections = 100, ConnectionsPerAddress = 25, BodyDeadline = deadline };
        await using var sandbox = await SandboxServer.StartAsync(limits: limits);
        await using var flood = await Flood.Start(sandbox.BaseAddress, [2], 3);

        // Without the deadline these bodies would take more than three minutes; the test gives up well before.
        Assert.True(SpinWait.SpinUntil(() => flood.StillOpen == 0, deadline + TimeSpan.FromSeconds(8)), $"{flood.StillOpen} slow bodies still arriving");
        foreach (var peer in flood.Peers)
        {
            string answer = await peer.ReadAll(TimeSpan.FromSeconds(5));
            Assert.StartsWith("HTTP/1.1 408 ", answer);
            Assert.Equal(Replies.BadRequest, LoopbackPeer.Msg(answer));
        }
    }
}
