/*
 * Scripts the ways an answer can go missing and checks how MoneyReply, OutcomeCheck and LookAlike
 * judge what is left. The first two tests send through a client to a scripted server that is
 * started anew for each case; the last calls LookAlike directly. The line that matters runs
 * between a request that may have reached the server and one that did not, because only the first
 * leaves the money in doubt.
 */
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Core.Tests;

/// <summary>
/// A transfer, swap or payment whose answer is lost: what its reply says about the money, a check the server
/// fails too, and the look-alike address. What the check finds on the real sandbox is in the sandbox's tests.
/// </summary>
public sealed class UnknownOutcomeTests : IAsyncLifetime
{
    private const string ShopWallet = "0x9f8e7d6c5b4a39281706f5e4d3c2b1a098765432";

    private ScriptedServer _scripted = null!;

    public async Task InitializeAsync() => _scripted = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _scripted.DisposeAsync();

    /// <summary>
    /// Only a readable answer settles the matter. Once a connection was made, a missing or
    /// unreadable answer is Unknown; NotSent is kept for a connection that could not be opened.
    /// </summary>
    public static TheoryData<string, MoneyOutcome> Replies => new()
    {
        { "success", MoneyOutcome.Done },
        { "refused", MoneyOutcome.Refused },
        { "drop", MoneyOutcome.Unknown },
        { "cut", MoneyOutcome.Unknown },
        { "500", MoneyOutcome.Unknown },
        { "not json", MoneyOutcome.Unknown },
        { "unreachable", MoneyOutcome.NotSent },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_transfer_whose_request_left_without_a_readable_answer_has_an_unknown_outcome(string reply, MoneyOutcome expected)
    {
        // Reused for "cut" and "500", so that a judge looking only at the text would say Refused
        // where Unknown is expected.
        const string refused = """{"status":"failed","msg":"Insufficient balance"}""";
        // "unreachable" has no arm because its client is pointed away from this server.
        switch (reply)
        {
            case "success": _scripted.Reply(200, """{"status":"success","msg":"Transfer completed"}"""); break;
            case "refused": _scripted.Reply(200, refused); break;
            case "drop": _scripted.Drop(); break;
            case "cut": _scripted.DropMidReply(refused); break;
            case "500": _scripted.Reply(500, refused); break;
            case "not json": _scripted.Reply(200, "<html>gateway</html>"); break;
        }
        // Port 1 on loopback is expected to have no listener, so the connection fails before a
        // request is written.
        var client = new Client(reply == "unreachable" ? "http://127.0.0.1:1/" : _scripted.BaseAddress);
        ServerReply? sent = null;
        client.Run(async () => sent = await client.Server.SendZeqTransferConfirm(client.Owner.Lifetime, client.Server.Directory, "t", "5", ShopWallet));

        Assert.Equal(expected, MoneyReply.Judge(sent!, out var status, out var problem));
        // Exactly one of the two is set: status for a settled outcome, problem for an unsettled
        // one.
        Assert.Equal(expected is MoneyOutcome.Done or MoneyOutcome.Refused, status is not null);
        Assert.Equal(expected is MoneyOutcome.Unknown or MoneyOutcome.NotSent, problem is not null);
    }

    [Fact]
    public void A_server_that_fails_the_check_too_leaves_it_unknown()
    {
        // Two different failures are scripted for the check, a dropped connection and a 500, and
        // neither may be taken as proof that the transfer did or did not happen.
        _scripted.Drop().Reply(500, "");
        var client = new Client(_scripted.BaseAddress);
        var check = new OutcomeCheck(client.Server, client.Host.Log);
        CoinCheck? result = null;
        client.Run(async () => result = await check.Transfer(client.Owner.Lifetime, client.Server.Directory, "t", "5", ShopWallet, DateTimeOffset.Now, "100"));

        Assert.Equal(Verdict.StillUnknown, result!.Verdict);
        Assert.Contains(client.Log, l => l.Text == "Check: the server did not answer the check: still unknown");
    }

    [Theory]
    [InlineData("0x9f8e11111111111111111111111111111111543a", "0x2b89a13ccecfc774840a3e6f9e97853c429bcef3")]
    [InlineData("0X9F8E11111111111111111111111111111111543A", "0x2b89a13ccecfc774840a3e6f9e97853c429bcef3")]
    [InlineData("0x2b89a13ccecfc774840a3e6f9e97853c429bcef3", null)]
    [InlineData("0x9F8E7D6C5B4A39281706F5E4D3C2B1A09876543A", null)]
    [InlineData("0x1234567890abcdef1234567890abcdef12345678", null)]
    public void An_address_with_the_ends_of_one_sent_to_before_but_another_middle_is_a_look_alike(string typed, string? earlier)
    {
        string[] sentTo = ["0x3e7a1c9b5d2f4e6a8c0b2d4f6a8e0c2b4d6f8a1c", "0x2b89a13ccecfc774840a3e6f9e97853c429bcef3"];
        // The first typed address shares 0x9f8e and 543a with the second entry, so that entry is
        // returned. The upper-case form matches too, and the result keeps the spelling of the
        // list. An address equal to the entry apart from case is the same one and gives null, as
        // does one whose ends differ.
        Assert.Equal(earlier, LookAlike.Of(typed, sentTo));
    }
}
