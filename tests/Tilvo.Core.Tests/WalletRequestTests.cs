/*
 * Checks the wallet requests at two levels. WalletRequestTests sends them through a client to a
 * scripted server and reads back the recorded request, the log and the decoded reply; its Send
 * helper maps an operation name to the matching call, so one theory can cover several endpoints.
 * WalletDecodingTests needs no server: it feeds JSON text to ServerJson and passes the decoded
 * amounts on to BalanceDisplay.
 */
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

public sealed class WalletRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Holds a slash, a plus and an equals sign, which URL escaping would alter, so a token escaped
    /// on the way shows up in the comparison.
    /// </summary>
    private const string Token = "Ab9/x+y=";

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Arguments an operation does not use are ignored, and null is passed on unchanged so that the
    /// empty-field cases reach the client. A name without an arm of its own falls through to the
    /// transfer.
    /// </summary>
    private static Task<ServerReply> Send(Client client, string operation, string? token, string? amount, string? wallet)
    {
        var s = client.Server;
        // Most calls take the directory and add their endpoint themselves; getRate takes the full
        // address, so it is joined here.
        string apiUrl = s.Directory;
        return operation switch
        {
            "getBalance" => s.SendGetBalance(client.Owner.Lifetime, apiUrl, token),
            "getRate" => s.SendGetRate(client.Owner.Lifetime, apiUrl + WalletApi.GetRate),
            "getPointPending" => s.SendGetPointPending(client.Owner.Lifetime, apiUrl, token),
            "ZeqToWzeq" => s.SendZeqToWzeq(client.Owner.Lifetime, apiUrl, token, amount),
            "WzeqToZeq" => s.SendWzeqToZeq(client.Owner.Lifetime, apiUrl, token, amount),
            _ => s.SendZeqTransferConfirm(client.Owner.Lifetime, apiUrl, token, amount, wallet),
        };
    }

    // Amounts and addresses go out exactly as typed (a comma, a leading space), the token unescaped and twice on POSTs.
    public static TheoryData<string, string, string, (string, string)[]> Requests => new()
    {
        { "getBalance", "GET", "/tilvo/apiminers/api/v1/user/getBalance?token=" + Token, [] },
        { "getRate", "GET", "/tilvo/apiminers/api/v1/user/getRate", [] },
        { "getPointPending", "GET", "/tilvo/apiminers/api/v1/user/getPointPending?token=" + Token, [] },
        { "ZeqToWzeq", "POST", "/tilvo/apiminers/api/v1/user/ZeqToWzeq?token=" + Token, [("token", Token), ("amount", " 1,5")] },
        { "WzeqToZeq", "POST", "/tilvo/apiminers/api/v1/user/WzeqToZeq?token=" + Token, [("token", Token), ("amount", " 1,5")] },
        { "zeqTransferConfirm", "POST", "/tilvo/apiminers/api/v1/user/zeqTransferConfirm?token=" + Token,
            [("token", Token), ("amount", " 1,5"), ("wallet", "0x9F8e 7d6c|code")] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Sends_one_request_to_its_address_with_its_fields_in_order(string operation, string method, string pathAndQuery, (string, string)[] fields)
    {
        _server.Reply(200, """{"status":"success","msg":"ok"}""");
        // The extra path segment shows that the API path is appended to the base address and does
        // not replace its path, hence /tilvo at the start of each expected address.
        var client = new Client(_server.BaseAddress + "tilvo/");

        client.Run(async () => await Send(client, operation, Token, " 1,5", "0x9F8e 7d6c|code"));

        // Single also fails on a repeated request, which for a swap or transfer would mean asking
        // twice.
        var request = Assert.Single(_server.Requests);
        Assert.Equal((method, pathAndQuery), (request.Method, request.PathAndQuery));
        // Compares the sequence, so order counts as well as content. The GET cases expect an empty
        // list, meaning no form body.
        Assert.Equal(fields, request.Fields);
    }

    // The swaps log no reply; the others log it. No line carries the token, in an address or a body.
    [Theory]
    [InlineData("getBalance", true)]
    [InlineData("getRate", true)]
    [InlineData("getPointPending", true)]
    [InlineData("zeqTransferConfirm", true)]
    [InlineData("ZeqToWzeq", false)]
    [InlineData("WzeqToZeq", false)]
    public void Logs_the_delivered_reply_only_where_the_screen_shows_it(string operation, bool logged)
    {
        // The reply echoes the token, so the log has something to hide. None of its characters
        // needs escaping in JSON, so it stands in the body as is.
        string body = $$"""{"status":"success","msg":"Transfer successful","token":"{{Token}}"}""";
        _server.Reply(200, body);
        var client = new Client(_server.BaseAddress);

        client.Run(async () => await Send(client, operation, Token, "10", "0xabc"));

        // The expected line is the whole body with just the token masked, so masking more than
        // that fails as well.
        if (logged)
            Assert.Equal([new LogLine(LogLevel.Info, "Response: " + body.Replace(Token, Log.Mask))], client.Log);
        else
            Assert.Empty(client.Log);
    }

    [Theory]
    [InlineData("getBalance")]
    [InlineData("getPointPending")]
    [InlineData("zeqTransferConfirm")]
    public void A_failure_logs_the_error_without_the_token(string operation)
    {
        // Without a body, the error line has to come from the status and the request, whose
        // address carries the token.
        _server.Reply(500, "");
        var client = new Client(_server.BaseAddress);

        client.Run(async () => await Send(client, operation, Token, "10", "0xabc"));

        var line = Assert.Single(client.Log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Error: ", line.Text);
        Assert.DoesNotContain(Token, line.Text);
    }

    // An empty token, amount or address cannot be put in the form: nothing is sent and the task ends with an error line.
    [Theory]
    [InlineData("ZeqToWzeq", Token, "", "0xabc", "amount")]
    [InlineData("WzeqToZeq", Token, null, "0xabc", "amount")]
    [InlineData("WzeqToZeq", "", "5", "0xabc", "token")]
    [InlineData("zeqTransferConfirm", Token, "", "0xabc", "amount")]
    [InlineData("zeqTransferConfirm", Token, "5", "", "wallet")]
    [InlineData("zeqTransferConfirm", null, "5", "0xabc", "token")]
    public void A_post_with_an_empty_field_sends_nothing(string operation, string? token, string? amount, string? wallet, string field)
    {
        // No reply is queued, because the request is expected to stop before it reaches the
        // network.
        var client = new Client(_server.BaseAddress);
        // Stays false only if Send ends by throwing: the assignment after the await is then
        // skipped, as a screen's own handling of the reply would be.
        bool handled = false;

        client.Run(async () => { await Send(client, operation, token, amount, wallet); handled = true; });

        Assert.False(handled);
        Assert.Empty(_server.Requests);
        var line = Assert.Single(client.Log);
        Assert.Equal(LogLevel.Error, line.Level);
        // The message has to name the refused field in quotes. Null and "" are refused alike, as
        // the two amount cases of the swaps show.
        Assert.Contains($"\"{field}\"", line.Text);
    }

    [Fact]
    public void The_rates_need_no_session()
    {
        _server.Reply(200, """{"zeqUsdt":"0.4625","usdtKrw":"1387.5"}""");
        var client = new Client(_server.BaseAddress);
        ResponseRate? rate = null;

        // The address is built without a token, unlike the calls that take the directory and a
        // token.
        client.Run(async () => rate = (await client.Server.SendGetRate(client.Owner.Lifetime, client.Server.Address(WalletApi.GetRate))).Decode<ResponseRate>());

        Assert.Equal(("0.4625", "1387.5"), (rate!.zeqUsdt, rate.usdtKrw));
        Assert.DoesNotContain("token", Assert.Single(_server.Requests).PathAndQuery);
    }

    [Fact]
    public void The_pending_points_are_the_whole_body_as_sent()
    {
        // The body is a bare number and not an object, so the test takes it from Body and decodes
        // nothing.
        _server.Reply(200, "1500");
        var client = new Client(_server.BaseAddress);
        string? points = null;

        client.Run(async () => points = (await client.Server.SendGetPointPending(client.Owner.Lifetime, client.Server.Directory, Token)).Body);

        Assert.Equal("1500", points);
    }
}

public sealed class WalletDecodingTests
{
    [Fact]
    public void A_balance_reply_keeps_the_amounts_as_text_and_ignores_extra_keys()
    {
        // The amounts are JSON strings and stay strings, so the trailing zeros of "1523.48291300"
        // survive; a numeric type could lose them. "rank" has no counterpart and is skipped.
        var wallet = ServerJson.Decode<ResponseWallet>("""{"address":"0xab","balance":"1523.48291300","wzeq":"0.10","rank":3}""");

        Assert.Equal(("0xab", "1523.48291300", "0.10"), (wallet.address, wallet.balance, wallet.wzeq));
    }

    [Fact]
    public void A_balance_reply_without_wzeq_still_values_the_zeq_balance()
    {
        var wallet = ServerJson.Decode<ResponseWallet>("""{"address":"0xab","balance":"12.5"}""");
        var rate = ServerJson.Decode<ResponseRate>("""{"zeqUsdt":"0.0842","usdtKrw":"1385.2"}""");

        Assert.Null(wallet.wzeq);
        // 12.5 × 0.0842 × 1385.2 = 1457.923, shown as 1,457 with the decimals 92 in smaller type.
        // The missing wzeq gives null on its own and does not stop the other balance from being
        // valued.
        Assert.Equal("(1,457.<size=70%>92</size> KRW)", BalanceDisplay.Compute(wallet.balance, rate.zeqUsdt, rate.usdtKrw, null)!.KrwLabel);
        Assert.Null(BalanceDisplay.Compute(wallet.wzeq, rate.zeqUsdt, rate.usdtKrw, null));
    }

    [Fact]
    public void A_rates_reply_with_an_empty_usdtKrw_values_nothing()
    {
        var rate = ServerJson.Decode<ResponseRate>("""{"zeqUsdt":"0.0842","usdtKrw":""}""");

        Assert.Equal(("0.0842", ""), (rate.zeqUsdt, rate.usdtKrw));
        // An empty rate decodes without error and gives no value at all, where treating it as zero
        // would show a false worth of 0 KRW.
        Assert.Null(BalanceDisplay.Compute("12.5", rate.zeqUsdt, rate.usdtKrw, null));
    }

    // Key names match by case; a refusal in place of a balance decodes to empty balances.
    [Theory]
    [InlineData("""{"Balance":"1","WZEQ":"2"}""")]
    [InlineData("""{"status":"failed","msg":"Invalid token"}""")]
    public void A_reply_without_the_keys_leaves_the_balances_empty(string body)
    {
        var wallet = ServerJson.Decode<ResponseWallet>(body);

        // Decoding succeeds here, so a caller cannot take the absence of an exception as proof
        // that it has a balance.
        Assert.Equal((null, null), (wallet.balance, wallet.wzeq));
    }

    [Theory]
    [InlineData("""{"balance":12.5}""")]
    [InlineData("""["12.5"]""")]
    [InlineData("")]
    public void A_reply_of_another_shape_cannot_be_read(string body)
    {
        // A number where text is expected, an array in place of the object, and an empty body each
        // end in the same exception type, so callers have one to handle.
        Assert.Throws<UnreadableReplyException>(() => ServerJson.Decode<ResponseWallet>(body, WalletApi.GetBalance));
    }
}
