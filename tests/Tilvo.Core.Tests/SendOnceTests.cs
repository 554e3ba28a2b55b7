using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

/// <summary>
/// Each request goes out once. A kept-alive connection that the server closes once the request has reached it
/// leaves the request unanswered: it fails with the network alert's outcome and is never sent again, neither a
/// read nor a payment.
/// </summary>
public sealed class SendOnceTests
{
    private const string Token = "tok-9f8e";

    private static readonly Dictionary<string, Func<Client, Task<ServerReply>>> Sends = new()
    {
        ["getBalance"] = c => c.Server.SendGetBalance(c.Owner.Lifetime, c.Server.Directory, Token),
        ["getRate"] = c => c.Server.SendGetRate(c.Owner.Lifetime, c.Server.Address(WalletApi.GetRate)),
        ["getHistoryZeq"] = c => c.Server.SendHistoryZeq(c.Owner.Lifetime, c.Server.Directory, Token),
        ["checkPayment"] = c => c.Server.SendCheckPayment(c.Owner.Lifetime, c.Server.Address(PaymentApi.CheckPayment), Token, "0b0c9a59-3f1e-4d1a-9a43-2d1f3c5e7a10"),
        ["payConfirm"] = c => c.Server.SendPayConfirm(c.Owner.Lifetime, c.Server.Address(PaymentApi.PayConfirm), Token,
            "0b0c9a59-3f1e-4d1a-9a43-2d1f3c5e7a10", "10000", "7.5", "0xab", "demoshop", "Shop", "1"),
        ["zeqTransferConfirm"] = c => c.Server.SendZeqTransferConfirm(c.Owner.Lifetime, c.Server.Directory, Token, "1.5", "0xabc"),
    };

    public static TheoryData<string> Endpoints => new(Sends.Keys);

    [Theory]
    [MemberData(nameof(Endpoints))]
    public void A_request_whose_kept_alive_connection_closes_unanswered_fails_and_is_sent_once(string endpoint)
    {
        using var server = new KeptAliveDropServer("""{"balance":"1","wzeq":"2"}""");
        var client = new Client(server.BaseAddress);
        ServerReply? first = null, outcome = null;

        client.Run(async () =>
        {
            first = await client.Server.SendGetPointPending(client.Owner.Lifetime, client.Server.Directory, Token);
            outcome = await Sends[endpoint](client);
        });

        Assert.False(first!.IsFailure, first.Error);
        var copies = server.Requests.Count(r => r.Contains("/" + endpoint, StringComparison.Ordinal));
        Assert.Equal(1, copies);
        Assert.True(outcome!.IsFailure, $"{endpoint} was answered: the request went out again on a fresh connection");
        Assert.Contains("closed the connection without answering", outcome.Error);
        Assert.Equal(new LogLine(LogLevel.Error, "Error: " + outcome.Error), client.Log[^1]);
    }

    // The usual way a kept-alive connection goes stale: the server closes it while it lies idle. That is seen
    // before anything is written on it, and the next request goes out once on a fresh connection.
    [Theory]
    [InlineData("getBalance")]
    [InlineData("payConfirm")]
    public void A_connection_closed_while_idle_is_set_aside_and_the_next_request_goes_out_once(string endpoint)
    {
        using var server = new KeptAliveDropServer("""{"status":"success","msg":"ok"}""", closeWhenIdle: true);
        var client = new Client(server.BaseAddress);
        ServerReply? first = null, outcome = null;

        client.Run(async () => first = await client.Server.SendGetPointPending(client.Owner.Lifetime, client.Server.Directory, Token));
        Thread.Sleep(500);
        client.Run(async () => outcome = await Sends[endpoint](client));

        Assert.False(first!.IsFailure, first.Error);
        Assert.False(outcome!.IsFailure, outcome.Error);
        Assert.Equal(1, server.Requests.Count(r => r.Contains("/" + endpoint, StringComparison.Ordinal)));
    }
}
