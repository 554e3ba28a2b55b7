/*
 * Checks the two payment requests, payConfirm and checkPayment, from the scanned code to the form
 * fields on the wire, and from the reply to the details shown. A test reads a code with
 * PaymentCode.Read, sends it inside client.Run, and compares the requests the ScriptedServer
 * recorded with the expected fields in order. Codes and the msg of a successful check are both
 * texts split at "|" and read by position, so the number of parts matters in both directions. Each
 * case gets its own server from InitializeAsync.
 */
using System.Text.RegularExpressions;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests.Payment;

public sealed class PaymentRequestTests : IAsyncLifetime
{
    /// <summary>
    /// Has characters that URL encoding would alter, so a token escaped on its way into the query
    /// would not match the expected path.
    /// </summary>
    private const string Token = "Ab9/x+y=";
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Paying_a_code_sends_its_fields_unchanged_after_the_token()
    {
        _server.Reply(200, """{"status":"success","msg":"2025-06-01 10:00:00"}""");
        var client = new Client(_server.BaseAddress + "tilvo/");
        var s = client.Server;
        // Amounts that are not numbers go out as they are: judging them is the server's.
        var code = PaymentCode.Read("tilvopayreceive|3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b|10,000 |7.50000000|0xab|cafe01|카페 Tilvo|1|extra")!;
        ResponsePay? reply = null;

        client.Run(async () => reply = (await s.SendPayConfirm(client.Owner.Lifetime, s.Address(PaymentApi.PayConfirm), Token, code)).Decode<ResponsePay>());

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/tilvo/apiminers/api/v1/user/payConfirm?token=Ab9/x+y="), (request.Method, request.PathAndQuery));
        // The parts keep the order of the code, but its leading kind word and the ninth part,
        // "extra", are not sent. The trailing space in "10,000 " survives, so nothing is trimmed
        // or parsed on the way.
        Assert.Equal(
            [("token", Token), ("txid", "3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b"), ("krw", "10,000 "), ("zeq", "7.50000000"),
             ("wallet", "0xab"), ("merchant", "cafe01"), ("merchantname", "카페 Tilvo"), ("verified", "1")],
            request.Fields);
        Assert.True(reply!.IsSuccess);
        Assert.Equal("Response: {\"status\":\"success\",\"msg\":\"2025-06-01 10:00:00\"}", Assert.Single(client.Log).Text);
    }

    [Fact]
    public void Paying_a_default_code_sends_a_new_request_id_and_keeps_it_for_the_dialog()
    {
        _server.Reply(200, """{"status":"success","msg":"2025-06-01"}""");
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        var code = PaymentCode.Read("tilvopayreceive|qr-default|0|0|0xab|cafe01|Cafe|1")!;
        // The code itself says 0 for both amounts; the values set here are the ones that must be
        // sent.
        code.SetAmounts("10000", "10");

        client.Run(async () => await s.SendPayConfirm(client.Owner.Lifetime, s.Address(PaymentApi.PayConfirm), Token, code));

        var fields = Assert.Single(_server.Requests).Fields;
        // The shape of a random (version 4) UUID in lower case: the third group starts with 4 and
        // the fourth with 8, 9, a or b.
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$"), fields[1].Value);
        // RequestId is read after sending and must equal what went out. A fresh id on each read
        // would leave a later check asking for an unknown payment.
        Assert.Equal(("txid", code.RequestId), fields[1]);
        // Skips the token and txid, leaving the two amounts.
        Assert.Equal([("krw", "10000"), ("zeq", "10")], fields.Skip(2).Take(2));
    }

    [Fact]
    public void A_code_without_a_shop_name_sends_nothing_and_ends_with_an_error_line()
    {
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        // The seventh part is empty, yet Read still returns a code. The gap is noticed only when
        // the form is built, before anything is sent.
        var code = PaymentCode.Read("tilvopayreceive|id|10000|7.5|0xab|cafe01||1")!;

        client.Run(async () => await s.SendPayConfirm(client.Owner.Lifetime, s.Address(PaymentApi.PayConfirm), Token, code));

        Assert.Empty(_server.Requests);
        var line = Assert.Single(client.Log);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("\"merchantname\"", line.Text);
    }

    [Fact]
    public void Checking_a_request_sends_the_token_twice_and_its_id()
    {
        _server.Reply(200, """{"status":"pending","msg":""}""");
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        ResponsePay? reply = null;

        client.Run(async () => reply = (await s.SendCheckPayment(client.Owner.Lifetime, s.Address(PaymentApi.CheckPayment), Token, "3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b")).Decode<ResponsePay>());

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("POST", "/apiminers/api/v1/user/checkPayment?token=Ab9/x+y="), (request.Method, request.PathAndQuery));
        Assert.Equal([("token", Token), ("txid", "3f2b8c1e-9d4a-4e6f-8b7c-1a2d3e4f5a6b")], request.Fields);
        // A pending payment is an ordinary reply that decodes without error; it is just not a
        // success.
        Assert.False(reply!.IsSuccess);
    }

    /// <summary>
    /// Nine parts are needed, counting the kind word. The second row has ten and the surplus is
    /// ignored; the third stops at the verified mark, has eight and is refused, as are an empty and
    /// a null msg.
    /// </summary>
    [Theory]
    [InlineData("tilvopayreceive|tx-1|10000|7.5|0xab|minji|Tilvo Demo Cafe|1|2025-06-01 10:00", true)]
    [InlineData("tilvopayreceive|tx-1|10000|7.5|0xab|minji|Tilvo Demo Cafe|1|2025-06-01 10:00|more", true)]
    [InlineData("tilvopayreceive|tx-1|10000|7.5|0xab|minji|Tilvo Demo Cafe|1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_successful_check_is_read_by_position_and_a_short_one_ends_the_task(string? msg, bool readable)
    {
        // Serializing the object writes a null msg as JSON null, which differs from the empty
        // string in the row before.
        _server.Reply(200, System.Text.Json.JsonSerializer.Serialize(new { status = "success", msg }));
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        PaymentDetails? paid = null;

        client.Run(async () =>
        {
            var reply = (await s.SendCheckPayment(client.Owner.Lifetime, s.Address(PaymentApi.CheckPayment), Token, "tx-1")).Decode<ResponsePay>();
            // With too few parts this call ends the task, so paid keeps its null.
            paid = reply.PaidRequest();
        });

        if (readable)
        {
            Assert.NotNull(paid);
            Assert.Equal(("tx-1", "10000", "7.5"), (paid.TXID, paid.KRW, paid.ZEQ));
            Assert.Equal(("minji", "Tilvo Demo Cafe", "1", true, "2025-06-01 10:00"), (paid.UserName, paid.MerchantName, paid.Verified, paid.IsVerified, paid.DATE));
            Assert.Single(client.Log);
        }
        else
        {
            Assert.Null(paid);
            // The reply was already logged as a response, so the error is the last line rather
            // than the only one.
            var line = client.Log[^1];
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Equal("The reply of checkPayment cannot be read as PaymentDetails: its msg has fewer than 9 fields.", line.Text);
        }
    }

    [Fact]
    public void The_token_never_reaches_the_log_in_replies_or_failures()
    {
        // Three answers are queued for the three sends below, in order: a reply that repeats the
        // token, an error status and a dropped connection.
        _server.Reply(200, $$"""{"status":"failed","msg":"Insufficient balance","token":"{{Token}}"}""");
        _server.Reply(500, "");
        _server.Drop();
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        // The token also stands in the code as a ninth part, a second place from which it could
        // slip into a log line.
        var code = PaymentCode.Read("tilvopayreceive|id|10000|7.5|0xab|cafe01|Cafe|1|" + Token)!;

        // A failed send returns its outcome instead of ending the task, so the third request still
        // goes out after the second has failed.
        client.Run(async () =>
        {
            await s.SendPayConfirm(client.Owner.Lifetime, s.Address(PaymentApi.PayConfirm), Token, code);
            await s.SendCheckPayment(client.Owner.Lifetime, s.Address(PaymentApi.CheckPayment), Token, "id");
            await s.SendCheckPayment(client.Owner.Lifetime, s.Address(PaymentApi.CheckPayment), Token, "id");
        });

        Assert.Equal(3, _server.Requests.Count);
        // Assert.All passes on an empty list, so the count comes first to make sure there are
        // lines to examine.
        Assert.Equal(3, client.Log.Count);
        Assert.StartsWith("Response: ", client.Log[0].Text);
        Assert.All(client.Log, l => Assert.DoesNotContain(Token, l.Text));
    }
}
