/*
 * Runs real HTTP requests from a client to a scripted loopback server and checks both ends: what
 * the server recorded, and what the client returned and logged. Each test queues its replies
 * first, sends inside client.Run, and reads the results only after Run has returned. The server
 * field is set by InitializeAsync before each case and disposed after it, so no replies or
 * recorded requests carry over between cases.
 */
using System.Net;
using System.Text;
using Tilvo.Core.Tests.Fixtures;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests;

/// <summary>What goes over the wire and what is taken back: the address as built, no redirect, no cookie, no oversized body.</summary>
public sealed class TransportTests : IAsyncLifetime
{
    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The token goes through the JSON serializer because the cases include a quote and a Korean
    /// letter, which plain concatenation could turn into broken JSON.
    /// </summary>
    private static string Signin(string token) =>
        "{\"msg\":\"success\",\"token\":" + System.Text.Json.JsonSerializer.Serialize(token) +
        ",\"walletAddress\":\"0xab\",\"user\":{\"username\":\"demouser\",\"PIN\":\"482913\"}}";

    private const string Ok = """{"status":"success","msg":"ok"}""";

    /// <summary>The requests that carry the token in their address, as the screens send them.</summary>
    private static readonly (string Endpoint, Func<Client, string, Task<ServerReply>> Send)[] WithToken =
    [
        ("getBalance", (c, t) => c.Server.SendGetBalance(c.Owner.Lifetime, c.Server.Directory, t)),
        ("zeqTransferConfirm", (c, t) => c.Server.SendZeqTransferConfirm(c.Owner.Lifetime, c.Server.Directory, t, "1.5", "0xabc")),
        ("change", (c, t) => c.Server.SendChange(c.Owner.Lifetime, c.Server.Address(AccountApi.Change), t, "demouser", "d@example.com", "n3w-Passw0rd", "735102")),
        ("getHistoryZeq", (c, t) => c.Server.SendHistoryZeq(c.Owner.Lifetime, c.Server.Directory, t)),
    ];

    // The token as the sign-in reply gave it, escapes and reserved characters untouched. Only what cannot stand in
    // a request line is escaped, so that it still reaches the server whole (before, "#" cut the token short).
    [Theory]
    [InlineData("a+b/c=d~e_f.g-h%41", "a+b/c=d~e_f.g-h%41")]
    [InlineData("%2e%2E/..%2F%7e?x=1&y=%", "%2e%2E/..%2F%7e?x=1&y=%25")]
    [InlineData("to ken#한\"", "to%20ken%23%ED%95%9C%22")]
    public void Every_request_sends_the_token_of_the_sign_in_reply_exactly_as_given(string token, string sent)
    {
        // Replies are queued in the order the requests will come: the sign-in first, then one for
        // each entry of WithToken.
        _server.Reply(200, Signin(token));
        foreach (var _ in WithToken) _server.Reply(200, Ok);
        var client = new Client(_server.BaseAddress);

        client.Run(async () =>
        {
            var session = (await client.Server.SendSignin(client.Owner.Lifetime, client.Server.Address(AccountApi.Signin), "demouser", "pw-1", client.Version)).Decode<JsonSignin>();
            // Checks the decoded token before it is used, so a change made while reading the reply
            // is told apart from one made while building an address.
            Assert.Equal(token, session.token);
            foreach (var (_, send) in WithToken) await send(client, session.token!);
        });

        // Skips the sign-in, whose address carries no token. Target is compared as the server
        // recorded it, escapes included.
        var targets = _server.Requests.Skip(1).Select(r => r.Target).ToArray();
        // The sends are awaited one by one, so the recorded order is that of WithToken. In the
        // second case the %2e and %2F escapes stay as they are, while the lone % at the end goes
        // out as %25. In the third, the space becomes %20, # becomes %23 and the Korean letter its
        // three UTF-8 bytes, %ED%95%9C.
        Assert.Equal(WithToken.Select(e => "/apiminers/api/v1/user/" + e.Endpoint + "?token=" + sent), targets);
    }

    /// <summary>
    /// Crosses five redirect statuses with three requests, 15 cases in all. The statuses differ in
    /// whether a following client would repeat the POST or turn it into a GET, so each is tried
    /// with each request.
    /// </summary>
    public static TheoryData<int, string> Redirects()
    {
        var data = new TheoryData<int, string>();
        foreach (int status in new[] { 301, 302, 303, 307, 308 })
            foreach (string send in new[] { "signin", "zeqTransferConfirm", "change" })
                data.Add(status, send);
        return data;
    }

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_redirect_is_a_failed_request_and_nothing_is_sent_where_it_points(int status, string send)
    {
        // Another host: the same loopback machine under another address.
        await using var elsewhere = await ScriptedServer.StartAsync(IPAddress.Parse("127.0.0.2"));
        // Answers whatever arrives with a good sign-in reply, so a followed redirect would look
        // like a success and fail the assertions below as well as the request count.
        elsewhere.Otherwise(200, Signin("tk-elsewhere"));
        string path = "/apiminers/api/v1/user/" + send;
        // BaseAddress may end in a slash and path begins with one, so the slash is trimmed to keep
        // the Location free of a double one.
        _server.ReplyWith(status, "", headers: [("Location", elsewhere.BaseAddress.TrimEnd('/') + path)]);
        var client = new Client(_server.BaseAddress);
        var s = client.Server;
        ServerReply? outcome = null;

        // The last arm stands for "change", so a name added to Redirects without an arm of its own
        // would be sent as a change request.
        client.Run(async () => outcome = await (send switch
        {
            "signin" => s.SendSignin(client.Owner.Lifetime, s.Address(AccountApi.Signin), "demouser", "Hunter2!pw", client.Version),
            "zeqTransferConfirm" => s.SendZeqTransferConfirm(client.Owner.Lifetime, s.Directory, "tok-9f8e", "1.5", "0xabc"),
            _ => s.SendChange(client.Owner.Lifetime, s.Address(AccountApi.Change), "tok-9f8e", "demouser", "d@example.com", "n3w-Passw0rd", "735102"),
        }));

        Assert.Equal(0, elsewhere.RequestCount);
        Assert.Single(_server.Requests);
        Assert.True(outcome!.IsFailure);
        // The space after the number pins the whole status code; the reason phrase that may follow
        // is left open.
        Assert.StartsWith($"Response status code does not indicate success: {status} ", outcome.Error);
        Assert.Equal(new LogLine(LogLevel.Error, "Error: " + outcome.Error), Assert.Single(client.Log));
    }

    [Fact]
    public void A_cookie_set_by_one_sign_in_is_never_sent_back()
    {
        // One cookie lasts for the session and the other carries a Max-Age, so both kinds are
        // offered. Path=/ makes them apply to the later requests too.
        _server.ReplyWith(200, Signin("tok-one"), headers: [("Set-Cookie", "session=user-one; Path=/"), ("Set-Cookie", "id=7; Path=/; Max-Age=3600")]);
        _server.Reply(200, """{"balance":"1","wzeq":"2"}""");
        _server.Reply(200, Signin("tok-two"));
        var client = new Client(_server.BaseAddress);
        var s = client.Server;

        client.Run(async () =>
        {
            await s.SendSignin(client.Owner.Lifetime, s.Address(AccountApi.Signin), "userone", "pw-one", client.Version);
            await s.SendGetBalance(client.Owner.Lifetime, s.Directory, "tok-one");
            await s.SendSignin(client.Owner.Lifetime, s.Address(AccountApi.Signin), "usertwo", "pw-two", client.Version);
        });

        // The count comes first because Assert.All passes on an empty collection, which would let
        // the cookie check succeed without any request.
        Assert.Equal(3, _server.Requests.Count);
        Assert.All(_server.Requests, r => Assert.False(r.Headers.ContainsKey("Cookie"), r.Target + " carried a cookie"));
    }

    /// <summary>
    /// Builds a JSON object of exactly the given number of bytes. The wrapper takes 10 of them, 8
    /// before the padding and 2 after, and each "a" is one byte in UTF-8: Padded(100) holds 90
    /// letters. Below 10 the string constructor throws.
    /// </summary>
    private static string Padded(int bytes) => "{\"msg\":\"" + new string('a', bytes - 10) + "\"}";

    // Sent with the length up front (refused before any of the body is read) and without (refused as it passes the limit).
    [Theory]
    [InlineData("getPointPending", ServerClient.ReplyLimit + 1, true)]
    [InlineData("getPointPending", ServerClient.ReplyLimit + 1, false)]
    [InlineData("signin", ServerClient.SigninReplyLimit + 1, true)]
    [InlineData("getHistoryZeq", ServerClient.HistoryReplyLimit + 1, true)]
    public void A_reply_larger_than_its_endpoint_allows_is_a_failed_request(string endpoint, int bytes, bool withLength)
    {
        _server.ReplyWith(200, Padded(bytes), withLength);
        var client = new Client(_server.BaseAddress);
        ServerReply? outcome = null;

        // Sign-in has a send method of its own; the other endpoints go through Get with the
        // endpoint's name, so one test can reach several limits.
        client.Run(async () => outcome = endpoint == "signin"
            ? await client.Server.SendSignin(client.Owner.Lifetime, client.Server.Address(AccountApi.Signin), "demouser", "pw-1", client.Version)
            : await client.Server.Get(client.Owner.Lifetime, client.Server.Address(endpoint, "tok-9f8e"), logReply: true));

        Assert.True(outcome!.IsFailure);
        // The body stays empty even when part of it had been read before the limit was passed.
        Assert.Equal("", outcome.Body);
        // The limit is looked up by endpoint, so the message must name the one that applied and
        // not a general figure.
        Assert.Equal($"The reply of {endpoint} is larger than the {ServerClient.ReplyLimitOf(endpoint)} bytes it may have.", outcome.Error);
        Assert.Equal(new LogLine(LogLevel.Error, "Error: " + outcome.Error), Assert.Single(client.Log));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_of_exactly_the_limit_is_delivered(bool withLength)
    {
        // The counterpart of the limit + 1 cases: together they pin the comparison, since an
        // off-by-one in either direction fails one of the two tests.
        _server.ReplyWith(200, Padded(ServerClient.ReplyLimit), withLength);
        var client = new Client(_server.BaseAddress);
        ServerReply? outcome = null;

        client.Run(async () => outcome = await client.Server.SendGetPointPending(client.Owner.Lifetime, client.Server.Directory, "tok-9f8e"));

        Assert.False(outcome!.IsFailure);
        // Counts bytes, as the limit does, to show that the body arrived without being cut.
        Assert.Equal(ServerClient.ReplyLimit, Encoding.UTF8.GetByteCount(outcome.Body));
    }

    [Fact]
    public void A_history_of_ten_thousand_records_still_opens()
    {
        // Records as a server writes them, with full addresses and hashes, indented: well above their usual size.
        var b = new StringBuilder("{\n  \"msg\": \"success\",\n  \"messages\": [\n");
        for (int i = 0; i < 10_000; i++)
        {
            // The separator goes before each record but the first, so the array ends without a
            // trailing comma.
            if (i > 0) b.Append(",\n");
            // With two dollar signs only double braces interpolate, so the single braces of the
            // JSON stay literal. Even records are additions and odd ones withdrawals, so both
            // types pass through the reader.
            b.Append($$"""
                    {
                      "id": {{i}},
                      "user_id": "1001",
                      "type": "{{(i % 2 == 0 ? "add" : "withdraw")}}",
                      "source": "transfer",
                      "requested": "{{i}}.12345678",
                      "approved": "{{i}}.12345678",
                      "krw": "{{i * 1000}}.50",
                      "status": "1",
                      "by": "0x3e7a1c9b5d2f4e6a8c0b2d4f6a8e0c2b4d6f8a1c",
                      "note": "7d3f2b2e-4c5a-4f6e-9a8b-1c2d3e4f5a6b",
                      "ttpic": "0xdb50500dacd4266734ee212226c6803195abe28460f0f1623e481eaaa11285c6",
                      "created_at": "2026-12-21 07:58:39",
                      "updated_at": "2026-12-21 07:58:39"
                    }
                """);
        }
        string body = b.Append("\n  ]\n}").ToString();
        _server.ReplyWith(200, body, withLength: true);
        var client = new Client(_server.BaseAddress);
        ResponseZeqPoint? list = null;

        client.Run(async () => list = HistoryReader.Coins(await client.Server.SendHistoryZeq(client.Owner.Lifetime, client.Server.Directory, "tok-9f8e")));

        // Counts what the reader would show, so records dropped while reading fail the test even
        // if the reply itself was accepted.
        Assert.Equal(10_000, list!.Shown.Count);
        // Keeps a margin: the limit must exceed twice the size of this body. Lowering
        // HistoryReplyLimit or lengthening the records can fail here while the list still opens.
        Assert.True(Encoding.UTF8.GetByteCount(body) * 2 < ServerClient.HistoryReplyLimit, "the limit leaves less than twice this history's size");
    }
}
