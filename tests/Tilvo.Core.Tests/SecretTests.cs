using Tilvo.Core.Tests.Fixtures;

namespace Tilvo.Core.Tests;

public sealed class SecretTests : IAsyncLifetime
{
    private const string Password = "Hunter2!pw", Token = "tok/9f8e+7d6=", Pin = "482913", NewPassword = "n3w-Passw0rd", NewPin = "735102";

    private ScriptedServer _server = null!;

    public async Task InitializeAsync() => _server = await ScriptedServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    // The sign-in reply is never logged, but its token and PIN are kept out of every later line, also where a
    // later reply names them under a key of its own; a PIN that stands inside the token must not break the
    // token up and leave the rest of it readable.
    [Theory]
    [InlineData("Q7-864209-zx", "864209", """{"status":"failed","msg":"session Q7-864209-zx has ended"}""", """{"status":"failed","msg":"session *** has ended"}""")]
    [InlineData("Q7-864209-zx", "864209", """{"status":"failed","msg":"PIN 864209 is locked","pad":"1864209"}""", """{"status":"failed","msg":"PIN *** is locked","pad":"1***"}""")]
    [InlineData("k", "482913", """{"status":"failed","msg":"token k, known"}""", """{"status":"failed","msg":"token ***, known"}""")]
    public void The_token_and_pin_of_a_sign_in_reply_are_masked_in_every_later_line(string token, string pin, string later, string logged)
    {
        _server.Reply(200, $$$"""{"msg":"success","token":"{{{token}}}","walletAddress":"0xab","user":{"username":"demouser","PIN":"{{{pin}}}"}}""");
        _server.Reply(200, later);
        var client = new Client(_server.BaseAddress);
        var s = client.Server;

        client.Run(async () =>
        {
            await s.SendSignin(client.Owner.Lifetime, s.Address(AccountApi.Signin), "demouser", Password, client.Version);
            await s.SendRegapp(client.Owner.Lifetime, s.Address(AccountApi.Regapp), "Kim Minji", "minji01", "mj@example.com", "01012345");
        });

        Assert.Equal("Response: " + logged, Assert.Single(client.Log).Text);
    }

    [Fact]
    public void No_log_line_carries_a_password_pin_or_token()
    {
        // The sign-in reply carries the token and the PIN; the change reply echoes them, partly JSON-escaped.
        _server.Reply(200, $$$"""{"msg":"success","token":"{{{Token}}}","walletAddress":"0xab","user":{"username":"demouser","PIN":"{{{Pin}}}"}}""");
        _server.Reply(200, $$$"""{"msg":"success","token":"tok\/9f8e\u002B7d6=","user":{"PIN":"\u0037\u0033\u0035102","password":"{{{NewPassword}}}"},"pin":735102}""");
        _server.Reply(500, $$$"""{"token":"{{{Token}}}"}""");
        _server.Drop();
        var client = new Client(_server.BaseAddress);
        var s = client.Server;

        client.Run(async () =>
        {
            var signin = (await s.SendSignin(client.Owner.Lifetime, s.Address(AccountApi.Signin), "demouser", Password, client.Version)).Decode<JsonSignin>();
            await s.SendChange(client.Owner.Lifetime, s.Address(AccountApi.Change), signin.token, "demouser", "d@example.com", NewPassword, NewPin);
            await s.Get(client.Owner.Lifetime, s.Address("getBalance", signin.token), logReply: true);
            await s.Post(client.Owner.Lifetime, s.Address("payConfirm", signin.token), new ServerForm { { "token", signin.token }, { "txid", "x" } }, logReply: true);
        });

        Assert.Equal(4, _server.Requests.Count);
        Assert.Equal(3, client.Log.Count); // the sign-in reply is never logged
        Assert.Contains(client.Log, l => l.Text.StartsWith("Response: {\"msg\":\"success\""));
        foreach (var line in client.Log)
            foreach (var secret in new[] { Password, Token, Pin, NewPassword, NewPin, "tok\\/9f8e", "\\u0037\\u0033" })
                Assert.DoesNotContain(secret, line.Text);
    }
}
