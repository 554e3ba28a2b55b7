/*
 * Sends the history and lookup requests from a Client to a ScriptedServer, then checks what
 * reached the server, how the reply was read and what was logged. xUnit builds a new instance for
 * each case and awaits InitializeAsync before it, so a case has its own server and sees only its
 * own requests. A case that expects an answer queues it first, sends inside client.Run, and
 * asserts after Run has returned.
 */
using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Core.Tests.History;

public sealed class HistoryRequestTests : IAsyncLifetime
{
    /// <summary>
    /// The slash, plus and equals sign would change under percent-encoding, so the paths expected
    /// below also show that the token enters the query as written.
    /// </summary>
    private const string Token = "Ab9/x+y=";
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Theory]
    [InlineData(HistoryApi.GetHistoryPoint)]
    [InlineData(HistoryApi.GetHistoryZeq)]
    [InlineData(HistoryApi.GetHistoryWzeq)]
    public void A_history_is_a_get_below_the_directory_with_the_token_query_and_an_unlogged_reply(string endpoint)
    {
        _server.Reply(200, """{"msg":"success","messages":[{"id":1,"done":1}]}""");
        var client = new Client(_server.BaseAddress + "tilvo/");
        var s = client.Server;
        // No list can have this count, so a task that ends before the reader runs fails the count
        // check.
        int count = -1;

        client.Run(async () =>
        {
            var reply = endpoint switch
            {
                HistoryApi.GetHistoryPoint => await s.SendHistoryPoint(client.Owner.Lifetime, s.Directory, Token),
                HistoryApi.GetHistoryZeq => await s.SendHistoryZeq(client.Owner.Lifetime, s.Directory, Token),
                _ => await s.SendHistoryWzeq(client.Owner.Lifetime, s.Directory, Token),
            };
            count = endpoint == HistoryApi.GetHistoryPoint ? HistoryReader.Points(reply).Shown.Count : HistoryReader.Coins(reply).Shown.Count;
        });

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("GET", $"/tilvo/apiminers/api/v1/user/{endpoint}?token={Token}"), (request.Method, request.PathAndQuery));
        Assert.Empty(request.Fields);
        Assert.Equal(1, count);
        Assert.Empty(client.Log);
    }

    // WZEQ mark; endpoint asked
    [Theory]
    [InlineData("1", HistoryApi.CheckPaymentwzeq)]
    [InlineData("0", HistoryApi.CheckPayment2)]
    [InlineData(null, HistoryApi.CheckPayment2)]
    [InlineData("", HistoryApi.CheckPayment2)]
    [InlineData("01", HistoryApi.CheckPayment2)]
    [InlineData(" 1", HistoryApi.CheckPayment2)]
    public void A_lookup_asks_the_wzeq_endpoint_only_for_the_mark_1_with_the_same_three_fields(string? wzeq, string endpoint)
    {
        _server.Reply(200, """{"status":"success","msg":"zeqinternaldeposit|tx|0xab|1|1|0|2025-06-01","data":{"id":3,"note":"n"}}""");
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        TransactionDetails? details = null;

        client.Run(async () =>
        {
            // Both addresses are handed over and the mark alone picks one. It is compared as text,
            // not as a number: "01" and " 1" go to checkPayment2 just as null does.
            var reply = (await s.SendLookup(client.Owner.Lifetime, s.Address(HistoryApi.CheckPayment2), s.Address(HistoryApi.CheckPaymentwzeq),
                wzeq, Token, "0xdeadbeef", "0")).Decode<ResponsePay>();
            details = reply.Transaction(endpoint);
        });

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", $"/apiminers/api/v1/user/{endpoint}?token={Token}"), (request.Method, request.PathAndQuery));
        // The token travels twice, in the query and as the first field. The comparison goes by
        // position, so the field order counts too.
        Assert.Equal([("token", Token), ("txid", "0xdeadbeef"), ("tilvo", "0")], request.Fields);
        Assert.IsType<CoinDetails>(details);
        Assert.Empty(client.Log);
    }

    [Theory]
    [InlineData("", "1", "txid")]
    [InlineData(null, "1", "txid")]
    [InlineData("note", null, "tilvo")]
    public void A_row_without_its_lookup_values_sends_nothing(string? txid, string? tilvo, string field)
    {
        var client = new Client(_server.BaseAddress);
        var s = client.Server;

        client.Run(async () => await s.SendLookup(client.Owner.Lifetime, s.Address(HistoryApi.CheckPayment2), s.Address(HistoryApi.CheckPaymentwzeq), "1", Token, txid, tilvo));

        Assert.Empty(_server.Requests);
        // The missing value is caught before anything is sent, and the task ends with one line
        // that names the field in quotes.
        Assert.Contains($"\"{field}\"", Assert.Single(client.Log).Text);
    }
}
